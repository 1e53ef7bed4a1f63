namespace Orv.Engine.Assets;

/// <summary>An 8-bit-per-channel RGBA colour.</summary>
/// <param name="r">Red, 0..255.</param>
/// <param name="g">Green, 0..255.</param>
/// <param name="b">Blue, 0..255.</param>
/// <param name="a">Alpha (opacity), 0..255; 255 is opaque.</param>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    /// <summary>Opaque white (255, 255, 255, 255), the default tint of renderers.</summary>
    public static Color32 white => new(255, 255, 255, 255);

    /// <summary>Opaque black (0, 0, 0, 255).</summary>
    public static Color32 black => new(0, 0, 0, 255);

    /// <summary>Fully transparent black (0, 0, 0, 0).</summary>
    public static Color32 clear => default;
}
