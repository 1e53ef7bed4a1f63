using System;

namespace Orv.FlexBuffers;

/// <summary>Opens FlexBuffers documents.</summary>
public static class FlexBuffer
{
    /// <summary>The root value of a document, read in place.</summary>
    /// <param name="buffer">The whole document; the root is described by its last bytes.</param>
    /// <returns>A reference to the root value that shares <paramref name="buffer"/>.</returns>
    /// <exception cref="FlexBufferException">The buffer is shorter than 3 bytes, its root width byte is not 1, 2, 4 or
    /// 8, the root field does not fit, or the root type code is not assigned.</exception>
    public static FlexReference GetRoot(ReadOnlyMemory<byte> buffer)
    {
        ReadOnlySpan<byte> span = buffer.Span;
        int n = span.Length;
        if (n < 3)
        {
            ThrowHelper.ThrowFlexBuffer($"document of {n} byte(s) is shorter than the 3-byte minimum", 0);
        }

        int width = span[n - 1];
        if (width is not (1 or 2 or 4 or 8))
        {
            ThrowHelper.ThrowFlexBuffer($"root width byte at position {n - 1} is {width}; expected 1, 2, 4 or 8", n - 1);
        }

        int field = n - 2 - width;
        if (field < 0)
        {
            ThrowHelper.ThrowFlexBuffer(
                $"root field of {width} byte(s) does not fit before position {n - 2} in a document of {n} byte(s)", n - 1);
        }

        byte packed = span[n - 2];
        int code = packed >> 2;
        if (!FlexTypes.IsValid(code))
        {
            ThrowHelper.ThrowInvalidType(code, n - 2);
        }

        return new FlexReference(buffer, field, width, (FlexBufferType)code, FlexTypes.WidthOfCode(packed & 3));
    }
}
