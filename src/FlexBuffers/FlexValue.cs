using System;
using System.Collections.Generic;
using System.Text;

namespace Orv.FlexBuffers;

/// <summary>One decoded FlexBuffers value with everything below it copied out: the tree that
/// <see cref="FlexDocument.Decode"/> builds.</summary>
/// <remarks>Meant for tools, dumps and tests, not for hot paths: it allocates per value.</remarks>
public sealed class FlexValue
{
    private static readonly IReadOnlyList<FlexValue> s_noItems = Array.Empty<FlexValue>();
    private static readonly IReadOnlyList<byte[]> s_noKeys = Array.Empty<byte[]>();

    internal FlexValue(FlexBufferType type, ulong bits, double number, byte[]? bytes, IReadOnlyList<FlexValue>? items, IReadOnlyList<byte[]>? keys)
    {
        Type = type;
        Bits = bits;
        Double = number;
        Bytes = bytes;
        Items = items ?? s_noItems;
        Keys = keys ?? s_noKeys;
    }

    /// <summary>The stored type.</summary>
    public FlexBufferType Type { get; }

    /// <summary>The integer value of an <c>Int</c>/<c>IndirectInt</c> (as its two's complement bits), a
    /// <c>UInt</c>/<c>IndirectUInt</c>, or a <c>Bool</c> (0 or 1); 0 otherwise.</summary>
    public ulong Bits { get; }

    /// <summary>The signed value of an integer type (unsigned values reinterpreted).</summary>
    public long Int64 => (long)Bits;

    /// <summary>The value of a <c>Float</c> or <c>IndirectFloat</c>; 0 otherwise.</summary>
    public double Double { get; }

    /// <summary>The bytes of a string, key or blob (strings and keys without the terminator); null otherwise.</summary>
    public byte[]? Bytes { get; }

    /// <summary>The bytes of a string or key decoded from UTF-8; null for other types.</summary>
    public string? Text => Bytes is not null && Type is FlexBufferType.String or FlexBufferType.Key ? Encoding.UTF8.GetString(Bytes) : null;

    /// <summary>The elements of a vector, or the values of a map in key order; empty for other types.</summary>
    public IReadOnlyList<FlexValue> Items { get; }

    /// <summary>The keys of a map as UTF-8 bytes, in stored order; empty for other types.</summary>
    public IReadOnlyList<byte[]> Keys { get; }

    /// <summary>Whether the value is the null value.</summary>
    public bool IsNull => Type == FlexBufferType.Null;

    /// <inheritdoc/>
    public override string ToString() => $"{Type}";
}
