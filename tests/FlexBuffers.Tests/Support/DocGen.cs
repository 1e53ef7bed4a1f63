/*
 * Generates random document models that the tests build into bytes and compare with what a reader
 * returns. Scalar generators mix arbitrary values with ones at width limits, Leaf wraps them in
 * nodes, and Document nests those nodes in vectors and maps. Models have to stay within what the
 * builder accepts, such as distinct map keys and fixed vectors of two to four items.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using CsCheck;

namespace Orv.FlexBuffers.Tests.Support;

/// <summary>CsCheck generators of random documents.</summary>
public static class DocGen
{
    // Scalar values that cross every width boundary, plus anything at all.
    private static readonly Gen<long> s_long = Gen.OneOf(
        Gen.Long,
        Gen.Long[-300, 300],
        Gen.OneOfConst(0L, 127L, 128L, -128L, -129L, 32767L, 32768L, -32769L, int.MaxValue, (long)int.MaxValue + 1, int.MinValue, long.MaxValue, long.MinValue));

    /// <summary>
    /// The fixed values sit on both sides of the one-, two- and four-byte limits, such as 255 and
    /// 256, which purely random numbers would rarely hit.
    /// </summary>
    private static readonly Gen<ulong> s_ulong = Gen.OneOf(
        Gen.ULong,
        Gen.ULong[0, 70000],
        Gen.OneOfConst(0UL, 255UL, 256UL, 65535UL, 65536UL, uint.MaxValue, (ulong)uint.MaxValue + 1, ulong.MaxValue));

    /// <summary>
    /// Widened floats fit four bytes exactly, while 0.1 needs all eight, so both storage widths
    /// occur. NaN, the infinities and negative zero have to survive as well.
    /// </summary>
    private static readonly Gen<double> s_double = Gen.OneOf(
        Gen.Double,
        Gen.Float.Select(f => (double)f),
        Gen.OneOfConst(0.0, -0.0, 0.5, 0.1, double.NaN, double.PositiveInfinity, double.NegativeInfinity, double.MaxValue, double.Epsilon));

    // No U+0000 (keys cannot hold it), no lone surrogates (they do not survive UTF-8) and no U+FEFF (the JavaScript
    // reader's text decoder drops it at the start of a string).
    private static readonly Gen<char> s_char = Gen.OneOf(
        Gen.Char['a', 'z'], Gen.Char['\u0001', '\u007f'], Gen.Char['\u0080', '\uD7FF'], Gen.Char['\uE000', '\uFEFE'], Gen.Char['\uFF00', '\uFFFD']);

    /// <summary>
    /// May be empty, unlike the key text below, which has at least one character.
    /// </summary>
    public static readonly Gen<string> Text = s_char.Array[0, 12].Select(a => new string(a));

    private static readonly Gen<string> s_keyText = s_char.Array[1, 8].Select(a => new string(a));

    /// <summary>
    /// Strings of 250 to 300 letters straddle 255, the largest length that fits in one byte. The
    /// flag affects only keys used as values; ordinary strings may be empty either way.
    /// </summary>
    public static Gen<DocNode> Leaf(bool emptyKeys) => Gen.OneOf(
        Gen.Const(new DocNode(DocKind.Null)),
        Gen.Bool.Select(b => new DocNode(DocKind.Bool, B: b)),
        s_long.Select(i => new DocNode(DocKind.Int, I: i)),
        s_ulong.Select(u => new DocNode(DocKind.UInt, U: u)),
        s_double.Select(f => new DocNode(DocKind.Float, F: f)),
        s_long.Select(i => new DocNode(DocKind.IndirectInt, I: i)),
        s_ulong.Select(u => new DocNode(DocKind.IndirectUInt, U: u)),
        s_double.Select(f => new DocNode(DocKind.IndirectFloat, F: f)),
        Gen.OneOf(Text, Gen.Char['a', 'z'].Array[250, 300].Select(a => new string(a))).Select(s => new DocNode(DocKind.String, S: s)),
        (emptyKeys ? Text : s_keyText).Select(s => new DocNode(DocKind.Key, S: s)),
        Gen.Byte.Array[0, 20].Select(b => new DocNode(DocKind.Blob, Bytes: b)));

    /// <summary>
    /// Typed stores just the items, so an empty vector has no element kind and one variant is
    /// enough to produce it. Bool vectors reach 300 items, which takes the length past one byte.
    /// </summary>
    private static Gen<DocNode> TypedVector(bool emptyKeys) => Gen.OneOf(
        s_long.Array[0, 6].Select(a => Typed(a.Select(i => new DocNode(DocKind.Int, I: i)))),
        s_ulong.Array[1, 6].Select(a => Typed(a.Select(u => new DocNode(DocKind.UInt, U: u)))),
        s_double.Array[1, 6].Select(a => Typed(a.Select(f => new DocNode(DocKind.Float, F: f)))),
        Gen.Bool.Array[1, 300].Select(a => Typed(a.Select(b => new DocNode(DocKind.Bool, B: b)))),
        (emptyKeys ? Text : s_keyText).Array[1, 5].Select(a => Typed(a.Select(s => new DocNode(DocKind.Key, S: s)))));

    /// <summary>
    /// Lengths stay between 2 and 4, the only ones the fixed-length types can express.
    /// </summary>
    private static Gen<DocNode> FixedVector() => Gen.OneOf(
        s_long.Array[2, 4].Select(a => Fixed(a.Select(i => new DocNode(DocKind.Int, I: i)))),
        s_ulong.Array[2, 4].Select(a => Fixed(a.Select(u => new DocNode(DocKind.UInt, U: u)))),
        s_double.Array[2, 4].Select(a => Fixed(a.Select(f => new DocNode(DocKind.Float, F: f)))));

    /// <summary>
    /// ToArray runs the lazy query once, so building and comparing see the same nodes.
    /// </summary>
    private static DocNode Typed(IEnumerable<DocNode> items) => new(DocKind.TypedVector, Items: items.ToArray());

    private static DocNode Fixed(IEnumerable<DocNode> items) => new(DocKind.FixedVector, Items: items.ToArray());

    /// <summary>Random documents of containers nested a few levels deep.</summary>
    /// <param name="emptyKeys">Whether keys used as values may be empty (the JavaScript reader misreads those).</param>
    public static Gen<DocNode> Document(bool emptyKeys = true) => Gen.Recursive<DocNode>((depth, self) =>
    {
        // Ends the recursion: containers appear at depths 0 to 3, and from depth 4 there are only
        // leaves.
        if (depth >= 4)
        {
            return Leaf(emptyKeys);
        }

        Gen<DocNode> vector = self.Array[0, 6].Select(a => new DocNode(DocKind.Vector, Items: a));
        // Seven values are enough for up to six generated keys plus the empty one added at the
        // root.
        Gen<DocNode> map = Gen.Select(s_keyText.Array[0, 6], self.Array[7], (keys, values) =>
        {
            // The builder refuses duplicate keys, so repeats are removed by ordinal comparison. A
            // root map gets an empty key whatever emptyKeys says, since that flag concerns keys
            // used as values.
            string[] distinct = keys.Concat(depth == 0 ? new[] { string.Empty } : Array.Empty<string>()).Distinct(StringComparer.Ordinal).ToArray();
            // Cuts the values to the number of keys left: six keys with one repeat leave five,
            // plus the empty key at the root, so six values are kept.
            return new DocNode(DocKind.Map, Items: values.Take(distinct.Length).ToArray(), Keys: distinct);
        });
        // The weights add up to 9, so a third of the picks above the depth limit are leaves and
        // four ninths are general vectors or maps, which keeps documents from growing too large.
        return Gen.Frequency((3, Leaf(emptyKeys)), (2, vector), (2, map), (1, TypedVector(emptyKeys)), (1, FixedVector()));
    });
}
