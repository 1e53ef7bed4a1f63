using System;
using System.Collections.Generic;

namespace Orv.Fuzz.Mutation;

/// <summary>Makes inputs from seeds: a stack of one to eight byte-level mutations, each drawn from the input's own
/// generator, so the same generator state always gives the same input.</summary>
public sealed class Mutator
{
    private static readonly byte[] s_specialBytes = [0x00, 0x01, 0x7E, 0x7F, 0x80, 0x81, 0xFE, 0xFF];
    private static readonly byte[] s_rootWidths = [0, 1, 2, 3, 4, 5, 7, 8, 9, 16, 0x7F, 0x80, 0xFF];
    private static readonly MutationKind[] s_kinds = Array.FindAll(Enum.GetValues<MutationKind>(), static k => k != MutationKind.Amplify);

    private readonly IReadOnlyList<byte[]> _donors;
    private readonly Dictionary<byte[], FlexShape> _shapes = new(ReferenceEqualityComparer.Instance);
    private readonly int _maxLength;

    /// <param name="donors">The inputs a splice may take its tail from (the target's seeds).</param>
    /// <param name="maxLength">Inputs never grow past this many bytes, which bounds the work one input can ask for.</param>
    public Mutator(IReadOnlyList<byte[]> donors, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(donors);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, 1);
        _donors = donors;
        _maxLength = maxLength;
        foreach (byte[] donor in donors)
        {
            if (FlexShape.Of(donor) is { } shape)
            {
                _shapes[donor] = shape;
            }
        }
    }

    /// <summary>A mutated copy of <paramref name="input"/>; the kinds applied are appended to <paramref name="applied"/>.</summary>
    public byte[] Mutate(byte[] input, ref FuzzRandom random, List<MutationKind>? applied = null)
    {
        byte[] data = input;
        int count = 1;

        // Aiming slots needs the seed's own layout, so it comes first, before any other mutation moves it.
        if (_shapes.TryGetValue(input, out FlexShape? shape) && random.OneIn(4))
        {
            data = (byte[])input.Clone();
            shape.Amplify(data, ref random);
            applied?.Add(MutationKind.Amplify);
            count = random.Next(2);
        }

        while (count > 0 && count < 8 && random.OneIn(2))
        {
            count++;
        }

        for (int i = 0; i < count; i++)
        {
            MutationKind kind = s_kinds[random.Next(s_kinds.Length)];
            data = Apply(kind, data, ref random);
            if (data.Length > _maxLength)
            {
                data = data.AsSpan(0, _maxLength).ToArray();
            }

            applied?.Add(kind);
        }

        return ReferenceEquals(data, input) ? (byte[])input.Clone() : data;
    }

    private byte[] Apply(MutationKind kind, byte[] data, ref FuzzRandom r)
    {
        if (data.Length == 0)
        {
            return kind == MutationKind.Splice ? Splice(data, ref r) : [s_specialBytes[r.Next(s_specialBytes.Length)]];
        }

        return kind switch
        {
            MutationKind.BitFlip => BitFlip(data, ref r),
            MutationKind.SpecialByte => SpecialByte(data, ref r),
            MutationKind.SpecialWord => SpecialWord(data, ref r),
            MutationKind.Truncate => Truncate(data, ref r),
            MutationKind.DuplicateChunk => DuplicateChunk(data, ref r),
            MutationKind.EndOverwrite => EndOverwrite(data, ref r),
            MutationKind.OffsetRun => OffsetRun(data, ref r),
            _ => Splice(data, ref r),
        };
    }

    // Both formats keep their most sensitive bytes at an edge: the FlexBuffers root and its offset in the last bytes,
    // the bundle header and the start of its table in the first. Half the positions fall there.
    private static int Position(int length, ref FuzzRandom r) => r.Next(4) switch
    {
        0 => length - 1 - r.Next(Math.Min(length, 16)),
        1 => r.Next(Math.Min(length, 64)),
        _ => r.Next(length),
    };

    private static byte[] BitFlip(byte[] data, ref FuzzRandom r)
    {
        byte[] copy = (byte[])data.Clone();
        int flips = 1 + r.Next(8);
        for (int i = 0; i < flips; i++)
        {
            copy[Position(copy.Length, ref r)] ^= (byte)(1 << r.Next(8));
        }

        return copy;
    }

    private static byte[] SpecialByte(byte[] data, ref FuzzRandom r)
    {
        byte[] copy = (byte[])data.Clone();
        copy[Position(copy.Length, ref r)] = s_specialBytes[r.Next(s_specialBytes.Length)];
        return copy;
    }

    private static byte[] SpecialWord(byte[] data, ref FuzzRandom r)
    {
        int width = 2 << r.Next(3);
        if (data.Length < width)
        {
            return SpecialByte(data, ref r);
        }

        byte[] copy = (byte[])data.Clone();
        int at = Math.Min(Position(copy.Length, ref r), copy.Length - width);
        FlexShape.WriteWidth(copy.AsSpan(at, width), Boundary(copy.Length, width, ref r));
        return copy;
    }

    private static ulong Boundary(int length, int width, ref FuzzRandom r)
    {
        ulong signBit = 1UL << ((width * 8) - 1);
        return r.Next(12) switch
        {
            0 => 0,
            1 => ulong.MaxValue,
            2 => signBit - 1,
            3 => signBit,
            4 => signBit + 1,
            5 => (ulong)length,
            6 => (ulong)length - 1,
            7 => (ulong)length + 1,
            8 => 0x7FFFFFFFUL,
            9 => 0x80000000UL,
            10 => (ulong)r.Next(256),
            _ => (ulong)r.Next(length + 1) << (8 * r.Next(width)),
        };
    }

    private static byte[] Truncate(byte[] data, ref FuzzRandom r)
    {
        int keep = r.OneIn(3) ? data.Length - 1 - r.Next(Math.Min(data.Length, 8)) : r.Next(data.Length);
        return r.OneIn(4)
            ? data.AsSpan(data.Length - keep).ToArray()
            : data.AsSpan(0, keep).ToArray();
    }

    private static byte[] DuplicateChunk(byte[] data, ref FuzzRandom r)
    {
        int length = 1 + r.Next(Math.Min(data.Length, 256));
        int from = r.Next(data.Length - length + 1);
        if (r.OneIn(2))
        {
            // Copied over: the length stays, so offsets measured from the end still land.
            byte[] copy = (byte[])data.Clone();
            int to = r.Next(data.Length - length + 1);
            data.AsSpan(from, length).CopyTo(copy.AsSpan(to));
            return copy;
        }

        int at = r.Next(data.Length + 1);
        byte[] grown = new byte[data.Length + length];
        data.AsSpan(0, at).CopyTo(grown);
        data.AsSpan(from, length).CopyTo(grown.AsSpan(at));
        data.AsSpan(at).CopyTo(grown.AsSpan(at + length));
        return grown;
    }

    // A FlexBuffers document ends with the root value (an inline scalar or an offset back to it), its packed type and
    // the root's byte width in the last byte.
    private static byte[] EndOverwrite(byte[] data, ref FuzzRandom r)
    {
        byte[] copy = (byte[])data.Clone();
        int n = copy.Length;
        switch (r.Next(3))
        {
            case 0:
                copy[n - 1] = s_rootWidths[r.Next(s_rootWidths.Length)];
                break;
            case 1 when n >= 2:
                // A packed type is (type << 2) | bit width; half the time a plausible one, else any byte.
                copy[n - 2] = r.OneIn(2) ? (byte)((r.Next(37) << 2) | r.Next(4)) : (byte)r.Next(256);
                break;
            default:
                int width = copy[n - 1] is 1 or 2 or 4 or 8 ? copy[n - 1] : 1 << r.Next(4);
                if (n >= width + 2)
                {
                    FlexShape.WriteWidth(copy.AsSpan(n - 2 - width, width), Boundary(n, width, ref r));
                }

                break;
        }

        return copy;
    }

    // Offsets in FlexBuffers count back from the slot that holds them, so aiming k slots at one target needs k
    // different values: random flips never make that, and it is the shape of a reference amplification.
    private static byte[] OffsetRun(byte[] data, ref FuzzRandom r)
    {
        int width = 1 << r.Next(4);
        if (data.Length < 2 * width)
        {
            return SpecialByte(data, ref r);
        }

        byte[] copy = (byte[])data.Clone();
        int start = r.Next(width, copy.Length - width + 1) / width * width;
        int target = r.Next(start);
        int slots = 2 + r.Next(63);
        for (int j = 0; j < slots; j++)
        {
            int slot = start + (j * width);
            if (slot + width > copy.Length)
            {
                break;
            }

            FlexShape.WriteWidth(copy.AsSpan(slot, width), (ulong)(slot - target));
        }

        return copy;
    }

    private byte[] Splice(byte[] data, ref FuzzRandom r)
    {
        byte[] donor = _donors.Count == 0 ? data : _donors[r.Next(_donors.Count)];
        int head = r.Next(data.Length + 1);
        int tailFrom = r.Next(donor.Length + 1);
        byte[] joined = new byte[head + donor.Length - tailFrom];
        data.AsSpan(0, head).CopyTo(joined);
        donor.AsSpan(tailFrom).CopyTo(joined.AsSpan(head));
        return joined;
    }

}
