/*
 * Renders decoded values as tagged JSON and compares two such documents, reporting the first
 * difference with its path. ToJson runs Write, which recurses through maps and vectors and leaves
 * typed vectors to WriteTyped. The AssertEquivalent overloads turn the result of Difference into a
 * test failure; Difference and Compare call each other to descend. DocNode uses FormatFloat too,
 * so both sides spell floats alike.
 */
using System;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orv.FlexBuffers.Tests.Support;

/// <summary>
/// The JSON convention of the shared test vectors: every FlexBuffers kind is visible (<c>{"$int":"5"}</c>,
/// <c>{"$typedvector":"int","fixed":2,"items":[...]}</c>, <c>{"$map":{...}}</c>, ...).
/// </summary>
public static class FlexJson
{
    /// <summary>
    /// Raises the parser's default depth limit of 64. A map or typed vector takes two JSON levels,
    /// its tag object and the object or array inside, so nested documents use up depth twice as
    /// fast as their own nesting suggests.
    /// </summary>
    public static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 1024 };

    public static string ToJson(FlexValue value)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, and disposing it flushes the rest into the stream. Its
        // block must therefore end before the stream is read.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, MaxDepth = 4096 }))
        {
            Write(writer, value, inStringVector: false);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Emits exactly one JSON value. Null, bool, string and untyped vector have a plain JSON form;
    /// the other kinds are wrapped in an object whose $ tag names the kind.
    /// </summary>
    public static void Write(Utf8JsonWriter w, FlexValue v, bool inStringVector)
    {
        switch (v.Type)
        {
            case FlexBufferType.Null:
                w.WriteNullValue();
                return;
            case FlexBufferType.Bool:
                // Any nonzero payload counts as true, so 2 reads as true.
                w.WriteBooleanValue(v.Bits != 0);
                return;
            case FlexBufferType.Int:
            case FlexBufferType.IndirectInt:
                // Direct and indirect values share a tag and differ only in the "indirect" member.
                Tagged(w, "$int", v.Int64.ToString(CultureInfo.InvariantCulture), v.Type == FlexBufferType.IndirectInt);
                return;
            case FlexBufferType.UInt:
            case FlexBufferType.IndirectUInt:
                Tagged(w, "$uint", v.Bits.ToString(CultureInfo.InvariantCulture), v.Type == FlexBufferType.IndirectUInt);
                return;
            case FlexBufferType.Float:
            case FlexBufferType.IndirectFloat:
                Tagged(w, "$float", FormatFloat(v.Double), v.Type == FlexBufferType.IndirectFloat);
                return;
            case FlexBufferType.String:
                w.WriteStringValue(v.Text);
                return;
            case FlexBufferType.Key:
                Tagged(w, "$key", v.Text!, false);
                return;
            case FlexBufferType.Blob:
                Tagged(w, "$blob", Convert.ToBase64String(v.Bytes!), false);
                return;
            case FlexBufferType.Map:
                w.WriteStartObject();
                w.WritePropertyName("$map");
                w.WriteStartObject();
                // Keys and Items are parallel lists. Entries are written in stored order without
                // sorting, so a wrongly ordered map shows up in the comparison. Key bytes that are
                // not valid UTF-8 come out as U+FFFD.
                for (int i = 0; i < v.Items.Count; i++)
                {
                    w.WritePropertyName(Encoding.UTF8.GetString(v.Keys[i]));
                    Write(w, v.Items[i], false);
                }

                w.WriteEndObject();
                w.WriteEndObject();
                return;
            case FlexBufferType.Vector:
                w.WriteStartArray();
                foreach (FlexValue item in v.Items)
                {
                    Write(w, item, false);
                }

                w.WriteEndArray();
                return;
            default:
                WriteTyped(w, v);
                return;
        }
    }

    private static void WriteTyped(Utf8JsonWriter w, FlexValue v)
    {
        int code = (int)v.Type;
        bool isFixed = code is >= 16 and <= 24;
        // Turns the vector's type code into its element's code. Fixed codes cycle through int,
        // uint and float: 16 gives 1, 20 gives (4 % 3) + 1 = 2, 24 gives 3. Code 36 is the bool
        // vector, and the rest subtract 10, so 11 gives 1 (int) and 14 gives 4 (key).
        int element = code == 36 ? 26 : isFixed ? ((code - 16) % 3) + 1 : code - 10;
        string name = element switch { 1 => "int", 2 => "uint", 3 => "float", 4 => "key", 5 => "string", _ => "bool" };
        w.WriteStartObject();
        w.WriteString("$typedvector", name);
        if (isFixed)
        {
            w.WriteNumber("fixed", v.Items.Count);
        }

        w.WritePropertyName("items");
        w.WriteStartArray();
        foreach (FlexValue item in v.Items)
        {
            Write(w, item, element == 5);
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Spells the non-finite values the same under every culture, in forms that double.Parse in
    /// Difference reads back.
    /// </summary>
    public static string FormatFloat(double d)
    {
        if (double.IsNaN(d))
        {
            return "NaN";
        }

        if (double.IsPositiveInfinity(d))
        {
            return "Infinity";
        }

        if (double.IsNegativeInfinity(d))
        {
            return "-Infinity";
        }

        // The round-trip format parses back to the same double, which the bitwise comparison
        // relies on; negative zero keeps its sign as "-0".
        return d.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes "indirect" only when it is true, so a direct value has one member and an indirect one
    /// two. Compare then reports a mix-up as a differing member count.
    /// </summary>
    private static void Tagged(Utf8JsonWriter w, string tag, string text, bool indirect)
    {
        w.WriteStartObject();
        w.WriteString(tag, text);
        if (indirect)
        {
            w.WriteBoolean("indirect", true);
        }

        w.WriteEndObject();
    }

    /// <summary>Structural comparison in the convention: members in order, floats by bit pattern (NaN equals NaN).</summary>
    public static void AssertEquivalent(JsonElement expected, JsonElement actual, string path = "$")
    {
        string? problem = Difference(expected, actual, path);
        if (problem is not null)
        {
            Assert.Fail(problem);
        }
    }

    /// <summary>
    /// Adds both texts to the failure message. Malformed JSON on either side surfaces as a
    /// JsonException, not as an assertion failure.
    /// </summary>
    public static void AssertEquivalent(string expectedJson, string actualJson)
    {
        using JsonDocument e = JsonDocument.Parse(expectedJson, ParseOptions);
        using JsonDocument a = JsonDocument.Parse(actualJson, ParseOptions);
        string? problem = Difference(e.RootElement, a.RootElement, "$");
        if (problem is not null)
        {
            Assert.Fail($"{problem}\nexpected: {Shorten(expectedJson)}\nactual:   {Shorten(actualJson)}");
        }
    }

    private static string Shorten(string s) => s.Length <= 2000 ? s : s[..2000] + "...";

    /// <summary>
    /// Returns null when the elements match, otherwise a message for the first mismatch in document
    /// order, with a path such as $.$map.a[2].
    /// </summary>
    public static string? Difference(JsonElement e, JsonElement a, string path)
    {
        // Settles booleans too, since true and false are separate value kinds. That is why the
        // default case below can return null for true, false and null.
        if (e.ValueKind != a.ValueKind)
        {
            return $"{path}: expected {e.ValueKind}, got {a.ValueKind}";
        }

        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // If only one side has "$float", the plain Compare below reports the member
                // mismatch.
                if (e.TryGetProperty("$float", out JsonElement ef) && a.TryGetProperty("$float", out JsonElement af))
                {
                    double x = double.Parse(ef.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
                    double y = double.Parse(af.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
                    // Comparing bits tells 0 from -0, which == would treat as equal. NaN has many
                    // bit patterns, so a pair of NaNs is let through separately.
                    if (BitConverter.DoubleToInt64Bits(x) != BitConverter.DoubleToInt64Bits(y) && !(double.IsNaN(x) && double.IsNaN(y)))
                    {
                        return $"{path}: expected float {ef.GetString()}, got {af.GetString()}";
                    }

                    // The remaining members, such as "indirect", still have to match. "$float" is
                    // skipped because equal values may be spelled differently, as in "1.0" and
                    // "1".
                    return Compare(e, a, path, skip: "$float");
                }

                return Compare(e, a, path, skip: null);
            case JsonValueKind.Array:
                int n = e.GetArrayLength();
                if (n != a.GetArrayLength())
                {
                    return $"{path}: expected {n} element(s), got {a.GetArrayLength()}";
                }

                for (int i = 0; i < n; i++)
                {
                    string? d = Difference(e[i], a[i], $"{path}[{i}]");
                    if (d is not null)
                    {
                        return d;
                    }
                }

                return null;
            case JsonValueKind.String:
                return e.GetString() == a.GetString() ? null : $"{path}: expected \"{e.GetString()}\", got \"{a.GetString()}\"";
            case JsonValueKind.Number:
                // Compares the text, so 2 and 2.0 differ. The writers here emit a bare number only
                // for "fixed"; values are strings.
                return e.GetRawText() == a.GetRawText() ? null : $"{path}: expected {e.GetRawText()}, got {a.GetRawText()}";
            default:
                return null;
        }
    }

    /// <summary>
    /// Steps through both objects together, so member order matters and duplicate names are
    /// compared pair by pair. Returns null when both end together without a mismatch.
    /// </summary>
    private static string? Compare(JsonElement e, JsonElement a, string path, string? skip)
    {
        using JsonElement.ObjectEnumerator ei = e.EnumerateObject();
        using JsonElement.ObjectEnumerator ai = a.EnumerateObject();
        while (true)
        {
            bool more = ei.MoveNext();
            // Both enumerators advance on every turn, even once the expected side has ended, so an
            // extra actual member is caught: one member against two gives false against true on
            // the second turn.
            if (more != ai.MoveNext())
            {
                return $"{path}: member count differs";
            }

            if (!more)
            {
                return null;
            }

            if (ei.Current.Name != ai.Current.Name)
            {
                return $"{path}: expected member \"{ei.Current.Name}\", got \"{ai.Current.Name}\"";
            }

            // The names were found equal just above, so skipping here passes over the same member
            // on both sides.
            if (ei.Current.Name == skip)
            {
                continue;
            }

            string? d = Difference(ei.Current.Value, ai.Current.Value, $"{path}.{ei.Current.Name}");
            if (d is not null)
            {
                return d;
            }
        }
    }
}
