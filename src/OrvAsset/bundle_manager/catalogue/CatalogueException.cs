using System;

namespace OrvAsset;

/// <summary>The error raised when a bundle catalogue cannot be read: malformed FlexBuffers bytes, a root, list, entry
/// or field of the wrong kind, or an entry without its name or key.</summary>
/// <remarks>When the bytes themselves are malformed, <see cref="Exception.InnerException"/> is the reader's
/// <c>FlexBufferException</c>.</remarks>
public sealed class CatalogueException : Exception
{
    /// <summary>Creates the exception.</summary>
    /// <param name="message">What is wrong and where.</param>
    /// <param name="list">The root list being read (<c>bundleList</c>, <c>assetList</c>, <c>patches</c>), or null for the root.</param>
    /// <param name="index">The entry's position in that list, or -1.</param>
    /// <param name="position">The byte position in the catalogue, or -1 when unknown.</param>
    /// <param name="inner">The reader's exception when the bytes are malformed.</param>
    public CatalogueException(string message, string? list, int index, long position, Exception? inner = null)
        : base(message, inner)
    {
        List = list;
        Index = index;
        Position = position;
    }

    /// <summary>The root list being read when the error was found (<c>bundleList</c>, <c>assetList</c> or
    /// <c>patches</c>), or null when it concerns the root.</summary>
    public string? List { get; }

    /// <summary>The position of the entry in <see cref="List"/>, or -1.</summary>
    public int Index { get; }

    /// <summary>The byte position in the catalogue the error was found at, or -1 when unknown.</summary>
    public long Position { get; }
}
