/*
 * Models a FlexBuffers value as a tree that can be encoded and also rendered as the JSON a correct
 * decoder should yield, so a test can compare the two. Build passes a fresh builder down the tree
 * through Write, and ToJson passes one StringBuilder down it through Append. Both walks switch on
 * Kind and have to stay in step: neither switch has a default, so a kind missing from one of them
 * would silently produce nothing there.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Text.Json;

namespace Orv.FlexBuffers.Tests.Support;

/// <summary>
/// Decides which payload of a DocNode counts: Int reads I, String and Key read S, Map reads Keys
/// with Items, and so on. The payloads a kind does not use are ignored.
/// </summary>
public enum DocKind
{
    Null,
    Bool,
    Int,
    UInt,
    Float,
    IndirectInt,
    IndirectUInt,
    IndirectFloat,
    String,
    Key,
    Blob,
    Vector,
    TypedVector,
    FixedVector,
    Map,
}

/// <summary>A document model for property tests: written with the builder, and rendered in the vectors' JSON
/// convention as what any reader must decode.</summary>
public sealed record DocNode(DocKind Kind, long I = 0, ulong U = 0, double F = 0, bool B = false, string? S = null, byte[]? Bytes = null,
    IReadOnlyList<DocNode>? Items = null, IReadOnlyList<string>? Keys = null)
{
    /// <summary>
    /// Adds this node at the builder's current position. Containers recurse between their start and
    /// end calls, so the children land inside them.
    /// </summary>
    public void Write(FlexBufferBuilder b)
    {
        switch (Kind)
        {
            case DocKind.Null: b.AddNull(); break;
            case DocKind.Bool: b.AddBool(B); break;
            case DocKind.Int: b.AddInt(I); break;
            case DocKind.UInt: b.AddUInt(U); break;
            case DocKind.Float: b.AddFloat(F); break;
            case DocKind.IndirectInt: b.AddIndirectInt(I); break;
            case DocKind.IndirectUInt: b.AddIndirectUInt(U); break;
            case DocKind.IndirectFloat: b.AddIndirectFloat(F); break;
            case DocKind.String: b.AddString(S!); break;
            case DocKind.Key: b.AddKey(S!); break;
            case DocKind.Blob: b.AddBlob(Bytes); break;
            case DocKind.Vector:
            case DocKind.TypedVector:
            case DocKind.FixedVector:
                b.StartVector();
                foreach (DocNode item in Items!)
                {
                    item.Write(b);
                }

                // Vector passes false and false, TypedVector true and false, FixedVector true and
                // true: a fixed vector is a typed one as well.
                b.EndVector(typed: Kind != DocKind.Vector, fixedLength: Kind == DocKind.FixedVector);
                break;
            case DocKind.Map:
                b.StartMap();
                // Keys sets the number of entries, so Items needs at least as many. Pairs go in as
                // given while Append sorts them, so the two sides agree only if the finished
                // buffer holds its keys in byte order.
                for (int i = 0; i < Keys!.Count; i++)
                {
                    b.Key(Keys[i]);
                    Items![i].Write(b);
                }

                b.EndMap();
                break;
        }
    }

    public byte[] Build()
    {
        var b = new FlexBufferBuilder(16);
        Write(b);
        return b.Finish();
    }

    public string ToJson()
    {
        var sb = new StringBuilder();
        Append(sb);
        return sb.ToString();
    }

    private static string Quote(string s) => JsonSerializer.Serialize(s);

    private void Append(StringBuilder sb)
    {
        switch (Kind)
        {
            case DocKind.Null: sb.Append("null"); break;
            case DocKind.Bool: sb.Append(B ? "true" : "false"); break;
            // 64-bit values travel as JSON strings, so a number such as 9223372036854775807 is not
            // rounded by a parser that works in doubles.
            case DocKind.Int: sb.Append("{\"$int\":\"").Append(I.ToString(CultureInfo.InvariantCulture)).Append("\"}"); break;
            case DocKind.UInt: sb.Append("{\"$uint\":\"").Append(U.ToString(CultureInfo.InvariantCulture)).Append("\"}"); break;
            case DocKind.Float: sb.Append("{\"$float\":\"").Append(FlexJson.FormatFloat(F)).Append("\"}"); break;
            case DocKind.IndirectInt: sb.Append("{\"$int\":\"").Append(I.ToString(CultureInfo.InvariantCulture)).Append("\",\"indirect\":true}"); break;
            case DocKind.IndirectUInt: sb.Append("{\"$uint\":\"").Append(U.ToString(CultureInfo.InvariantCulture)).Append("\",\"indirect\":true}"); break;
            case DocKind.IndirectFloat: sb.Append("{\"$float\":\"").Append(FlexJson.FormatFloat(F)).Append("\",\"indirect\":true}"); break;
            case DocKind.String: sb.Append(Quote(S!)); break;
            case DocKind.Key: sb.Append("{\"$key\":").Append(Quote(S!)).Append('}'); break;
            case DocKind.Blob: sb.Append("{\"$blob\":\"").Append(Convert.ToBase64String(Bytes!)).Append("\"}"); break;
            case DocKind.Vector:
                sb.Append('[');
                AppendItems(sb);
                sb.Append(']');
                break;
            case DocKind.TypedVector:
            case DocKind.FixedVector:
                // The first item alone names the element type, so the items must share one kind;
                // Bool takes the default arm. An empty vector has no item to ask and is named
                // "key", which has to match the type the buffer ends up with.
                string element = Items!.Count == 0 ? "key" : Items[0].Kind switch
                {
                    DocKind.Int => "int",
                    DocKind.UInt => "uint",
                    DocKind.Float => "float",
                    DocKind.Key => "key",
                    _ => "bool",
                };
                sb.Append("{\"$typedvector\":\"").Append(element).Append('"');
                if (Kind == DocKind.FixedVector)
                {
                    // Must come before "items", because FlexJson compares members in order.
                    sb.Append(",\"fixed\":").Append(Items.Count);
                }

                sb.Append(",\"items\":[");
                AppendItems(sb);
                sb.Append("]}");
                break;
            case DocKind.Map:
                // Stored order is byte-wise order of the UTF-8 keys.
                int[] order = Enumerable.Range(0, Keys!.Count)
                    .OrderBy(i => Encoding.UTF8.GetBytes(Keys[i]), ByteComparer.Instance).ToArray();
                // The order array holds indexes, not keys, so each key stays with its item: keys
                // b, a give order 1, 0, and Items[1] is written first. The sort is stable, so
                // equal keys keep their given order.
                sb.Append("{\"$map\":{");
                for (int n = 0; n < order.Length; n++)
                {
                    if (n > 0)
                    {
                        sb.Append(',');
                    }

                    sb.Append(Quote(Keys[order[n]])).Append(':');
                    Items![order[n]].Append(sb);
                }

                sb.Append("}}");
                break;
        }
    }

    private void AppendItems(StringBuilder sb)
    {
        for (int i = 0; i < Items!.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            Items[i].Append(sb);
        }
    }

    /// <summary>
    /// String comparison would not do: ordinal order goes by UTF-16 units and puts U+10000 (D800
    /// DC00) before U+FFFD, while their UTF-8 bytes, F0... and EF..., sort the other way.
    /// </summary>
    private sealed class ByteComparer : IComparer<byte[]>
    {
        public static readonly ByteComparer Instance = new();

        /// <summary>
        /// Compares unsigned bytes, and a prefix sorts first, so "a" comes before "ab".
        /// </summary>
        public int Compare(byte[]? x, byte[]? y) => x.AsSpan().SequenceCompareTo(y);
    }
}
