namespace Orv.Engine.Assets;

/// <summary>An 8-bit-per-channel RGBA colour.</summary>
/// <param name="R">Red, 0..255.</param>
/// <param name="G">Green, 0..255.</param>
/// <param name="B">Blue, 0..255.</param>
/// <param name="A">Alpha (opacity), 0..255; 255 is opaque.</param>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>Opaque white (255, 255, 255, 255), the default tint of renderers.</summary>
    public static Color32 White => new(255, 255, 255, 255);

    /// <summary>Opaque black (0, 0, 0, 255).</summary>
    public static Color32 Black => new(0, 0, 0, 255);

    /// <summary>Fully transparent black (0, 0, 0, 0).</summary>
    public static Color32 Clear => default;
}
