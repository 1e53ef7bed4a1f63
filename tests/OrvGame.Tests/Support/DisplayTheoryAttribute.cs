namespace OrvGame.Tests.Support;

/// <summary>A theory that needs a window: skipped without a display, unless a display is required.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (Display.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
