namespace Orv.Engine.Assets;

/// <summary>An axis-aligned rectangle in whole pixels; (x, y) is its top-left corner, row 0 at the top.</summary>
/// <param name="X">Left edge, in pixels.</param>
/// <param name="Y">Top edge, in pixels from the top row.</param>
/// <param name="Width">Width in pixels.</param>
/// <param name="Height">Height in pixels.</param>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    /// <summary>Whether the rectangle is non-empty and lies wholly inside an image of the given size.</summary>
    /// <param name="imageWidth">Image width in pixels.</param>
    /// <param name="imageHeight">Image height in pixels.</param>
    /// <returns>True when 0 &lt;= x, 0 &lt;= y, width &gt; 0, height &gt; 0, x + width &lt;= imageWidth and y + height &lt;= imageHeight.</returns>
    public bool FitsInside(int imageWidth, int imageHeight)
    {
        // Widened to long so a corrupt x near int.MaxValue cannot wrap past the bound.
        return X >= 0 && Y >= 0 && Width > 0 && Height > 0
            && (long)X + Width <= imageWidth && (long)Y + Height <= imageHeight;
    }
}
