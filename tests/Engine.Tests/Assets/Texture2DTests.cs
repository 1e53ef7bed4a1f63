/*
 * Checks that decoding a PNG gives RGBA bytes with the top row first, and that bad input ends in
 * an argument exception. The bad input is made by damaging a valid generated gradient or by
 * passing bytes that are no PNG at all.
 */
using System;
using System.Buffers.Binary;
using Orv.Engine.Assets;
using Orv.Tests.Shared;

namespace Orv.Engine.Tests.Assets;

public sealed class Texture2DTests
{
    [Fact]
    public void DecodePng_Gradient_GivesTopRowFirstRgba()
    {
        byte[] png = TestPng.Gradient(5, 3, out byte[] rgba);
        Texture2D texture = Texture2D.DecodePng("g", png);
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        Assert.Equal(rgba, texture.Pixels);
        Assert.Equal(png, texture.PngBytes);
        // Red follows x and green follows y at these two corners. With the rows upside down, the
        // pixel at (0, 2) would come from row 0 and have green 0.
        Assert.Equal(new Color32(4, 0, 4, 255), texture.GetPixel(4, 0));
        Assert.Equal(new Color32(0, 2, 2, 255), texture.GetPixel(0, 2));
    }

    [Fact]
    public void DecodePng_NotPng_ThrowsArgumentException()
    {
        Assert.Throws<ArgumentException>(() => Texture2D.DecodePng("x", new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void DecodePng_HeaderClaimsHugeImage_ThrowsWithoutDecoding()
    {
        byte[] png = TestPng.Gradient(2, 2);
        // The width stands at byte 16, after the 8-byte signature and the header chunk's 4-byte
        // length and 4-byte type. The height stays 2, hence "100000x2" in the message.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 100_000);
        var e = Assert.Throws<ArgumentException>(() => Texture2D.DecodePng("x", png));
        Assert.Contains("100000x2", e.Message);
    }

    [Fact]
    public void DecodePng_TruncatedData_ThrowsArgumentException()
    {
        byte[] png = TestPng.Gradient(16, 16);
        // Signature and header chunk take 33 bytes, so a cut at 40 falls inside the start of the
        // next chunk, before any image data.
        Assert.Throws<ArgumentException>(() => Texture2D.DecodePng("x", png.AsSpan(0, 40)));
    }

    [Fact]
    public void Constructor_WrongPixelCount_Throws()
    {
        // A 2x2 image needs 2 * 2 * 4 = 16 bytes, and 15 is one short.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D("x", 2, 2, new byte[15]));
    }
}
