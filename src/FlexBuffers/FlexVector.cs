using System;
using System.Runtime.CompilerServices;

namespace Orv.FlexBuffers;

/// <summary>
/// A FlexBuffers vector read in place: untyped, typed, fixed-length or of booleans. Holds the buffer, the position
/// of element 0, the element count, the element width and the vector's type.
/// </summary>
/// <remarks>
/// Opening a vector checks that its length field and all its elements (and, for an untyped vector, its type bytes)
/// lie inside the buffer, so element access only has to check what an element itself refers to. The default value is
/// the empty untyped vector. A vector keeps the buffer alive and can be stored or kept across an await.
/// </remarks>
public readonly struct FlexVector
{
    private readonly ReadOnlyMemory<byte> _buffer;
    private readonly int _position;
    private readonly int _length;
    private readonly byte _byteWidth;
    private readonly byte _type;

    private FlexVector(ReadOnlyMemory<byte> buffer, int position, int length, int byteWidth, FlexBufferType type)
    {
        _buffer = buffer;
        _position = position;
        _length = length;
        _byteWidth = (byte)byteWidth;
        _type = (byte)type;
    }

    /// <summary>The empty untyped vector, bound to no buffer.</summary>
    public static FlexVector Empty => default;

    /// <summary>The number of elements.</summary>
    public int Length => _length;

    /// <summary>The vector's type; <see cref="FlexBufferType.Vector"/> for the empty default vector.</summary>
    public FlexBufferType Type => _type == 0 ? FlexBufferType.Vector : (FlexBufferType)_type;

    /// <summary>The element type of a typed or fixed-length vector; <see cref="FlexBufferType.Null"/> for an untyped one,
    /// whose elements each carry their own type.</summary>
    public FlexBufferType ElementType => Type == FlexBufferType.Vector ? FlexBufferType.Null : FlexTypes.ElementType(Type);

    /// <summary>The width in bytes of each element slot: 1, 2, 4 or 8 (0 for the empty default vector).</summary>
    public int ElementWidth => _byteWidth;

    /// <summary>The position of element 0 in the buffer.</summary>
    public int Position => _position;

    /// <summary>The buffer the vector lies in.</summary>
    public ReadOnlyMemory<byte> Buffer => _buffer;

    /// <summary>Element <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is negative or not below <see cref="Length"/>.</exception>
    /// <exception cref="FlexBufferException">An untyped element's type byte holds an unassigned type code.</exception>
    public FlexReference this[int index] => ElementAt(_buffer.Span, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal FlexReference ElementAt(ReadOnlySpan<byte> span, int index)
    {
        {
            if ((uint)index >= (uint)_length)
            {
                ThrowHelper.ThrowIndex(index, _length);
            }

            int slot = _position + (index * _byteWidth);
            FlexBufferType type = Type;
            if (type == FlexBufferType.Vector)
            {
                // Open() checked that every type byte lies inside the buffer.
                int typePosition = _position + (_length * _byteWidth) + index;
                byte packed = FlexBytes.ReadByte(span, typePosition);
                int code = packed >> 2;
                if (!FlexTypes.IsValid(code))
                {
                    ThrowHelper.ThrowInvalidType(code, typePosition);
                }

                return new FlexReference(_buffer, slot, _byteWidth, (FlexBufferType)code, FlexTypes.WidthOfCode(packed & 3));
            }

            FlexBufferType elementType = FlexTypes.ElementType(type);
            return new FlexReference(_buffer, slot, _byteWidth, elementType, 1, type == FlexBufferType.VectorStringDeprecated);
        }
    }

    /// <summary>Element <paramref name="index"/> read as a 64-bit signed integer (see <see cref="FlexReference.AsInt64"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is out of range.</exception>
    /// <exception cref="FlexBufferException">The element is not an integer, or its bytes are malformed.</exception>
    public long GetInt64(int index) => this[index].AsInt64();

    internal static FlexVector Open(ReadOnlyMemory<byte> buffer, ReadOnlySpan<byte> span, int target, int byteWidth, FlexBufferType type)
    {
        ulong length;
        int trailing = 0;
        if (FlexTypes.IsFixedVector(type))
        {
            length = (ulong)FlexTypes.FixedLength(type);
        }
        else
        {
            length = FlexBytes.ReadPrefix(span, target, byteWidth, 1, "vector");
            if (type == FlexBufferType.Vector)
            {
                trailing = 1;
            }
        }

        FlexBytes.CheckSlots(span, target, length, byteWidth, trailing, "vector");
        return new FlexVector(buffer, target, (int)length, byteWidth, type);
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Type}[{_length}] at {_position}";
}
