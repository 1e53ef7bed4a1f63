namespace OrvGame.Tests.Support;

/// <summary>A test that needs a window: skipped without a display, unless a display is required.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Display.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
