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

    /// <summary>Most raw bytes an LZ4 block can unpack to per stored byte.</summary>
    /// <remarks>LZ4 cannot expand a block by more than about 255:1, so a larger claimed raw length is a lie that would
    /// otherwise make the reader allocate whatever a corrupt file asks for.</remarks>
    public const int MaxCompressionRatio = 255;

    /// <summary>Longest bundle file the reader accepts, in bytes (512 MiB); a longer file is refused before it is read.</summary>
    /// <remarks>A device holds bundles of a few megabytes; the bound keeps a stray or hostile file from being read whole into memory.</remarks>
    public const int MaxFileBytes = 512 * 1024 * 1024;

    /// <summary>Largest raw (unpacked) length of one payload, in bytes (256 MiB).</summary>
    /// <remarks>Twice the largest texture payload a device could use; far inside the range of an array, so no length can overflow.</remarks>
    public const int MaxEntryRawBytes = 256 * 1024 * 1024;

    /// <summary>Most raw (unpacked) bytes of all payloads of one bundle together (512 MiB); the budget is also at most <see cref="MaxCompressionRatio"/> times the payload area.</summary>
    /// <remarks>Checked over the whole table before any payload is unpacked, so a file is refused before it can allocate what it claims.</remarks>
    public const int MaxBundleRawBytes = 512 * 1024 * 1024;

    private static readonly ushort[] s_supportedVersions = [CurrentVersion];

    /// <summary>The four bytes every bundle starts with: "ORVB" in ASCII.</summary>
    public static ReadOnlySpan<byte> Magic => "ORVB"u8;

    /// <summary>The format versions the reader accepts.</summary>
    public static ReadOnlySpan<ushort> SupportedVersions => s_supportedVersions;

    internal static string SupportedVersionsText => string.Join(", ", s_supportedVersions);
}
