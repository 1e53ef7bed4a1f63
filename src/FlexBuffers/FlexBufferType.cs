namespace Orv.FlexBuffers;

/// <summary>The type code of a FlexBuffers value: the upper six bits of a packed type byte.</summary>
/// <remarks>
/// <see cref="Null"/>, <see cref="Int"/>, <see cref="UInt"/>, <see cref="Float"/> and <see cref="Bool"/> are stored
/// inline in their field; every other type is stored behind an offset. Codes 27 to 35 and 37 to 63 are not assigned,
/// and a reader refuses them.
/// </remarks>
public enum FlexBufferType : byte
{
    /// <summary>No value.</summary>
    Null = 0,

    /// <summary>A signed integer stored inline with the width of its field.</summary>
    Int = 1,

    /// <summary>An unsigned integer stored inline with the width of its field.</summary>
    UInt = 2,

    /// <summary>An IEEE float stored inline in a 4- or 8-byte field.</summary>
    Float = 3,

    /// <summary>Zero-terminated UTF-8 bytes without a size field.</summary>
    Key = 4,

    /// <summary>A size field, UTF-8 bytes and a zero terminator.</summary>
    String = 5,

    /// <summary>A signed integer behind an offset.</summary>
    IndirectInt = 6,

    /// <summary>An unsigned integer behind an offset.</summary>
    IndirectUInt = 7,

    /// <summary>A float behind an offset.</summary>
    IndirectFloat = 8,

    /// <summary>A map: a keys vector, a keys width, a length, values and their type bytes.</summary>
    Map = 9,

    /// <summary>An untyped vector: a length, elements and one type byte per element.</summary>
    Vector = 10,

    /// <summary>A typed vector of signed integers.</summary>
    VectorInt = 11,

    /// <summary>A typed vector of unsigned integers.</summary>
    VectorUInt = 12,

    /// <summary>A typed vector of floats.</summary>
    VectorFloat = 13,

    /// <summary>A typed vector of offsets to keys.</summary>
    VectorKey = 14,

    /// <summary>A typed vector of offsets to strings; its elements are read as keys.</summary>
    VectorStringDeprecated = 15,

    /// <summary>A fixed-length vector of two signed integers.</summary>
    VectorInt2 = 16,

    /// <summary>A fixed-length vector of two unsigned integers.</summary>
    VectorUInt2 = 17,

    /// <summary>A fixed-length vector of two floats.</summary>
    VectorFloat2 = 18,

    /// <summary>A fixed-length vector of three signed integers.</summary>
    VectorInt3 = 19,

    /// <summary>A fixed-length vector of three unsigned integers.</summary>
    VectorUInt3 = 20,

    /// <summary>A fixed-length vector of three floats.</summary>
    VectorFloat3 = 21,

    /// <summary>A fixed-length vector of four signed integers.</summary>
    VectorInt4 = 22,

    /// <summary>A fixed-length vector of four unsigned integers.</summary>
    VectorUInt4 = 23,

    /// <summary>A fixed-length vector of four floats.</summary>
    VectorFloat4 = 24,

    /// <summary>A size field and raw bytes.</summary>
    Blob = 25,

    /// <summary>A boolean stored inline as an unsigned integer; non-zero is true.</summary>
    Bool = 26,

    /// <summary>A typed vector of booleans.</summary>
    VectorBool = 36,
}
