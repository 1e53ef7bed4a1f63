using System;
using System.Collections.Generic;

namespace Orv.FlexBuffers;

/// <summary>Decodes a whole FlexBuffers document into a <see cref="FlexValue"/> tree under a nesting limit and a
/// work budget.</summary>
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
    /// <exception cref="FlexBufferException">The bytes are malformed, or the nesting or work limit is exceeded.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxDepth"/> is below 1 or <paramref name="maxValues"/>
    /// below -1.</exception>
    public static FlexValue Decode(ReadOnlyMemory<byte> buffer, int maxDepth = DefaultMaxDepth, long maxValues = -1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDepth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxValues, -1L);
        var walker = new Walker(maxDepth, maxValues < 0 ? buffer.Length : maxValues);
        return walker.Visit(FlexBuffer.GetRoot(buffer), 0);
    }

    private sealed class Walker
    {
        private readonly int _maxDepth;
        private readonly long _maxValues;
        private long _visited;

        public Walker(int maxDepth, long maxValues)
        {
            _maxDepth = maxDepth;
            _maxValues = maxValues;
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
                    return new FlexValue(type, 0, 0, value.AsUtf8().ToArray(), null, null);
                case FlexBufferType.Blob:
                    return new FlexValue(type, 0, 0, value.AsBlob().ToArray(), null, null);
                case FlexBufferType.Map:
                    return VisitMap(value, depth + 1);
                default:
                    return VisitVector(value, depth + 1);
            }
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
                keys[i] = map.KeyAt(i).ToArray();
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
