using System;
using System.Collections.Generic;

namespace Orv.FlexBuffers;

/// <summary>Decodes a whole FlexBuffers document into a <see cref="FlexValue"/> tree under a nesting limit, a work
/// budget and a budget of copied bytes.</summary>
public static class FlexDocument
{
    /// <summary>The default nesting limit, in containers from the root (the root counts as depth 1).</summary>
    public const int DefaultMaxDepth = 64;

    /// <summary>Decodes the document in <paramref name="buffer"/>.</summary>
    /// <param name="buffer">The whole document.</param>
    /// <param name="maxDepth">How deeply containers may nest; deeper nesting is refused.</param>
    /// <param name="maxValues">How many values the walk may visit in all; -1 allows as many as the buffer has bytes.
    /// Because containers may be shared, a small document can stand for an exponentially large tree; the budget
    /// turns that into an error instead of an endless walk.</param>
    /// <returns>The decoded root value.</returns>
    /// <remarks>Strings, keys and blobs are copied out once per stored object: every value that refers to the same
    /// stored bytes (the same position, type and width) gets the same array, so shared values cost nothing more. The
    /// copies together may hold at most twice the buffer's length: a well-formed document's distinct objects do not
    /// overlap, so only a document whose strings overlap one another can ask for more.</remarks>
    /// <exception cref="FlexBufferException">The bytes are malformed, or the nesting, work or copy limit is exceeded.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxDepth"/> is below 1 or <paramref name="maxValues"/>
    /// below -1.</exception>
    public static FlexValue Decode(ReadOnlyMemory<byte> buffer, int maxDepth = DefaultMaxDepth, long maxValues = -1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDepth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxValues, -1L);
        var walker = new Walker(buffer, maxDepth, maxValues < 0 ? buffer.Length : maxValues, 2L * buffer.Length);
        return walker.Visit(FlexBuffer.GetRoot(buffer), 0);
    }

    private sealed class Walker
    {
        private readonly ReadOnlyMemory<byte> _buffer;
        private readonly int _maxDepth;
        private readonly long _maxValues;
        private readonly long _maxCopied;
        private readonly Dictionary<long, byte[]> _copies = new();
        private long _visited;
        private long _copied;

        public Walker(ReadOnlyMemory<byte> buffer, int maxDepth, long maxValues, long maxCopied)
        {
            _buffer = buffer;
            _maxDepth = maxDepth;
            _maxValues = maxValues;
            _maxCopied = maxCopied;
        }

        public FlexValue Visit(FlexReference value, int depth)
        {
            if (++_visited > _maxValues)
            {
                ThrowHelper.ThrowFlexBuffer(
                    $"decoding visits more than {_maxValues} value(s); stopped at position {value.Position}", value.Position);
            }

            FlexBufferType type = value.Type;
            switch (type)
            {
                case FlexBufferType.Null:
                    return new FlexValue(type, 0, 0, null, null, null);
                case FlexBufferType.Bool:
                    return new FlexValue(type, value.AsBool() ? 1UL : 0UL, 0, null, null, null);
                case FlexBufferType.Int:
                case FlexBufferType.IndirectInt:
                    return new FlexValue(type, (ulong)value.AsInt64(), 0, null, null, null);
                case FlexBufferType.UInt:
                case FlexBufferType.IndirectUInt:
                    return new FlexValue(type, value.AsUInt64(), 0, null, null, null);
                case FlexBufferType.Float:
                case FlexBufferType.IndirectFloat:
                    return new FlexValue(type, 0, value.AsDouble(), null, null, null);
                case FlexBufferType.Key:
                case FlexBufferType.String:
                    return new FlexValue(type, 0, 0, Copy(value.AsUtf8(), value), null, null);
                case FlexBufferType.Blob:
                    return new FlexValue(type, 0, 0, Copy(value.AsBlob(), value), null, null);
                case FlexBufferType.Map:
                    return VisitMap(value, depth + 1);
                default:
                    return VisitVector(value, depth + 1);
            }
        }

        // One array per stored object: the identity is where the bytes start plus how they were reached (type, width,
        // read as a key), since a hostile document can reach one position with different sizes.
        private byte[] Copy(ReadOnlyMemory<byte> bytes, FlexReference value)
        {
            int start = FlexBytes.Target(_buffer.Span, value.Position, value.FieldWidth);
            long identity = (uint)start | ((long)value.Type << 32) | ((long)value.ChildWidth << 40) | (value.IsKey ? 1L << 48 : 0);
            return Copy(bytes, identity, start);
        }

        private byte[] CopyKey(FlexMap map, int index)
        {
            ReadOnlyMemory<byte> key = map.KeyAt(index);
            int start = map.KeyPositionAt(_buffer.Span, index);
            return Copy(key, (uint)start | (1L << 48), start);
        }

        private byte[] Copy(ReadOnlyMemory<byte> bytes, long identity, int start)
        {
            if (_copies.TryGetValue(identity, out byte[]? copy))
            {
                return copy;
            }

            _copied += bytes.Length;
            if (_copied > _maxCopied)
            {
                ThrowHelper.ThrowFlexBuffer(
                    $"decoding copies more than {_maxCopied} byte(s) of strings, keys and blobs; stopped at position {start}", start);
            }

            copy = bytes.ToArray();
            _copies.Add(identity, copy);
            return copy;
        }

        private void Enter(int depth, int position)
        {
            if (depth > _maxDepth)
            {
                ThrowHelper.ThrowFlexBuffer($"containers nest deeper than {_maxDepth} level(s) at position {position}", position);
            }
        }

        private FlexValue VisitMap(FlexReference value, int depth)
        {
            Enter(depth, value.Position);
            FlexMap map = value.AsMap();
            var keys = new byte[map.Count][];
            var items = new FlexValue[map.Count];
            for (int i = 0; i < map.Count; i++)
            {
                keys[i] = CopyKey(map, i);
                items[i] = Visit(map.ValueAt(i), depth);
            }

            return new FlexValue(FlexBufferType.Map, 0, 0, null, items, keys);
        }

        private FlexValue VisitVector(FlexReference value, int depth)
        {
            Enter(depth, value.Position);
            FlexVector vector = value.AsVector();
            var items = new List<FlexValue>(Math.Min(vector.Length, 1024));
            for (int i = 0; i < vector.Length; i++)
            {
                items.Add(Visit(vector[i], depth));
            }

            return new FlexValue(value.Type, 0, 0, null, items, null);
        }
    }
}
