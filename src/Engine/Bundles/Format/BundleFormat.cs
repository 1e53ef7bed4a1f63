using System;

namespace Orv.Engine.Bundles;

/// <summary>
/// The constants of the bundle file format, shared by <see cref="BundleWriter"/> and the reader
/// (docs/bundle-format.md describes the layout byte by byte). All integers are little-endian.
/// </summary>
public static class BundleFormat
{
    /// <summary>The format version this build writes.</summary>
    public const ushort CurrentVersion = 1;

    /// <summary>Size in bytes of the fixed header that starts every bundle.</summary>
    public const int HeaderSize = 24;

    /// <summary>Longest bundle or asset name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>Deepest prefab hierarchy (root = depth 1) a bundle may hold.</summary>
    public const int MaxPrefabDepth = 64;

    /// <summary>Separator between the bundle name and the asset name in a cross-bundle reference.</summary>
    public const char ReferenceSeparator = ':';

    // Header field offsets.
    internal const int VersionOffset = 4;
    internal const int HeaderFlagsOffset = 6;
    internal const int FileLengthOffset = 8;
    internal const int EntryCountOffset = 12;
    internal const int TableLengthOffset = 16;
    internal const int TableCrcOffset = 20;

    // Fixed part of a table entry after its name: type, flags, offset, stored length, raw length, CRC.
    internal const int EntryFixedSize = 1 + 1 + 4 + 4 + 4 + 4;

    // LZ4 cannot expand a block by more than about 255:1, so a larger claimed raw length is a lie
    // that would otherwise make the reader allocate whatever a corrupt file asks for.
    internal const int MaxCompressionRatio = 255;

    private static readonly ushort[] s_supportedVersions = [CurrentVersion];

    /// <summary>The four bytes every bundle starts with: "ORVB" in ASCII.</summary>
    public static ReadOnlySpan<byte> Magic => "ORVB"u8;

    /// <summary>The format versions the reader accepts.</summary>
    public static ReadOnlySpan<ushort> SupportedVersions => s_supportedVersions;

    internal static string SupportedVersionsText => string.Join(", ", s_supportedVersions);
}
