using System;
using System.Net.Http.Headers;

namespace OrvGame.Net;

/// <summary>
/// The bytes of a bundle body received so far, kept across the attempts of one download so an interrupted transfer
/// resumes with a range request, and the validator that proves the resumed part belongs to the same file.
/// </summary>
internal sealed class PartialBody
{
    private byte[] _bytes = Array.Empty<byte>();

    public int Length { get; private set; }

    /// <summary>Whether the server said it answers byte ranges of this file.</summary>
    public bool AcceptsRanges { get; set; }

    /// <summary>The strong ETag or the Last-Modified date of the copy the bytes came from, for If-Range.</summary>
    public RangeConditionHeaderValue? Validator { get; set; }

    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, Length);

    /// <summary>Makes room for the whole body once its size is known and checked against the bound.</summary>
    public void Reserve(long total)
    {
        if (total > _bytes.Length)
        {
            Array.Resize(ref _bytes, (int)total);
        }
    }

    public void Append(ReadOnlySpan<byte> chunk)
    {
        if (Length + chunk.Length > _bytes.Length)
        {
            long needed = Length + chunk.Length;
            Array.Resize(ref _bytes, (int)Math.Min(Array.MaxLength, Math.Max(needed, Math.Max(_bytes.Length * 2L, 16 * 1024))));
        }

        chunk.CopyTo(_bytes.AsSpan(Length));
        Length += chunk.Length;
    }

    /// <summary>Forgets the bytes: the server sent the whole file again, or the pieces did not add up to the file.</summary>
    public void Reset()
    {
        Length = 0;
        AcceptsRanges = false;
        Validator = null;
    }
}
