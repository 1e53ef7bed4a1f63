namespace Orv.FlexBuffers;

/// <summary>Type-code arithmetic shared by the reader and the builder.</summary>
internal static class FlexTypes
{
    public static bool IsValid(int code) => code <= (int)FlexBufferType.Bool || code == (int)FlexBufferType.VectorBool;

    public static bool IsInline(FlexBufferType type) => type <= FlexBufferType.Float || type == FlexBufferType.Bool;

    public static bool IsTypedVector(FlexBufferType type) =>
        (type >= FlexBufferType.VectorInt && type <= FlexBufferType.VectorStringDeprecated) || type == FlexBufferType.VectorBool;

    public static bool IsFixedVector(FlexBufferType type) =>
        type >= FlexBufferType.VectorInt2 && type <= FlexBufferType.VectorFloat4;

    public static bool IsAnyVector(FlexBufferType type) =>
        type == FlexBufferType.Vector || IsTypedVector(type) || IsFixedVector(type);

    public static bool IsIndirect(FlexBufferType type) =>
        type >= FlexBufferType.IndirectInt && type <= FlexBufferType.IndirectFloat;

    /// <summary>Element type of a typed or fixed-length vector type.</summary>
    public static FlexBufferType ElementType(FlexBufferType vectorType)
    {
        if (vectorType == FlexBufferType.VectorBool)
        {
            return FlexBufferType.Bool;
        }

        if (IsFixedVector(vectorType))
        {
            return (FlexBufferType)((((int)vectorType - 16) % 3) + 1);
        }

        return (FlexBufferType)((int)vectorType - 10);
    }

    /// <summary>Length (2, 3 or 4) of a fixed-length vector type.</summary>
    public static int FixedLength(FlexBufferType vectorType) => (((int)vectorType - 16) / 3) + 2;

    /// <summary>Typed vector type for an element type; fixed length 0 for a vector with a length field.</summary>
    public static FlexBufferType ToTypedVector(FlexBufferType elementType, int fixedLength)
    {
        if (fixedLength == 0)
        {
            return elementType == FlexBufferType.Bool
                ? FlexBufferType.VectorBool
                : (FlexBufferType)((int)elementType - 1 + 11);
        }

        int first = fixedLength switch { 2 => 16, 3 => 19, _ => 22 };
        return (FlexBufferType)((int)elementType - 1 + first);
    }

    /// <summary>Byte width (1, 2, 4, 8) of a 2-bit width code.</summary>
    public static int WidthOfCode(int code) => 1 << code;

    /// <summary>2-bit width code of a byte width (1, 2, 4, 8).</summary>
    public static int CodeOfWidth(int width) => width switch { 1 => 0, 2 => 1, 4 => 2, _ => 3 };
}
