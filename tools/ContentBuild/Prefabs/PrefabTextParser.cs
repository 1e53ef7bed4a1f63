/*
 * Turns prefab text into a tree of PrefabNode objects in one pass over its lines. Parse handles
 * object and end itself with a stack of open nodes and hands other lines to ParseProperty, which
 * changes the innermost open node or adds a component built by ParseSprite, ParseText or
 * ParseMarker. The caller supplies the resolve callback that turns a sprite path into an AssetRef.
 * No state outlives a call, and a rejected line ends the parse with an exception that carries its
 * position, so no partial tree is returned.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Orv.ContentBuild.Manifest;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;

namespace Orv.ContentBuild.Prefabs;

/// <summary>
/// Reads the prefab text format into the engine's stored prefab description. References name asset paths
/// (catalogue keys); the resolver turns each into a reference to its bundle and asset name, which is how the build
/// learns the bundle's dependencies.
/// </summary>
/// <remarks>
/// <code>
/// object Meadow                          # one root object; "end" closes each object
///   position 0 0                         # local position x y [z]; also: scale x y [z] | scale s, rotation deg, active false
///   marker zone id meadow                # a marker component: tag, then key/value pairs
///   object Tree
///     position 64 48
///     sprite props/props.png/tree order 2 color #ffffffff   # a sprite renderer
///   end
///   object Label
///     text "Welcome" size 18 color #fff0c0               # a text renderer with literal text
///   end
/// end
/// </code>
/// </remarks>
public static class PrefabTextParser
{
    /// <summary>
    /// Taken from the bundle format's own limit, so text that nests too deeply is refused here,
    /// where the line is still known.
    /// </summary>
    private const int MaxDepth = BundleFormat.MaxPrefabDepth;

    /// <summary>
    /// Calls resolve once for each sprite line, in text order, and passes the line along so that
    /// the callback can raise errors at that position.
    /// </summary>
    public static PrefabDescription Parse(string text, string file, Func<string, SourceLine, AssetRef> resolve)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(resolve);
        // The two stacks are pushed and popped together: openedOn holds the line number of each
        // open object, needed at the end to point at one left unclosed.
        var stack = new Stack<PrefabNode>();
        var openedOn = new Stack<int>();
        PrefabNode? root = null;

        foreach (SourceLine line in LineTokenizer.ReadLines(text, file))
        {
            if (line.Keyword == "object")
            {
                LineTokenizer.ExpectCount(line, 2, "object <name>");
                var node = new PrefabNode(line[1]);
                // An empty stack means a top-level object. The root variable keeps its value after
                // the root's end, which is how a second top-level object is noticed.
                if (stack.Count == 0)
                {
                    if (root is not null)
                    {
                        throw line.Error("a prefab has exactly one root object; this one starts after the first root ended");
                    }

                    root = node;
                }
                else
                {
                    // Checked before the push: the root is level 1, so with MaxDepth - 1 objects
                    // open one more is accepted, and with MaxDepth open it is refused.
                    if (stack.Count >= MaxDepth)
                    {
                        throw line.Error($"objects nest deeper than {MaxDepth} levels");
                    }

                    // Attached on opening, not on closing, so children keep text order and later
                    // property lines change a node that is already in the tree.
                    stack.Peek().Children.Add(node);
                }

                stack.Push(node);
                openedOn.Push(line.Number);
                continue;
            }

            if (line.Keyword == "end")
            {
                LineTokenizer.ExpectCount(line, 1, "end");
                if (stack.Count == 0)
                {
                    throw line.Error("'end' without an open 'object'");
                }

                stack.Pop();
                openedOn.Pop();
                continue;
            }

            // Catches lines before the first object and after the root's end; without this check
            // Peek would throw on the empty stack.
            if (stack.Count == 0)
            {
                throw line.Error($"'{line.Keyword}' must be inside an 'object' ... 'end' block");
            }

            ParseProperty(line, stack.Peek(), resolve);
        }

        // Peek gives the innermost open object, so when several lack an end, the error names the
        // deepest one and the line it started on.
        if (stack.Count > 0)
        {
            ThrowHelper.ThrowContent($"object \"{stack.Peek().Name}\" has no 'end'", file, openedOn.Peek());
        }

        // Reached only when the text yields no lines, since any other line outside an object has
        // already thrown. There is no line to point at, hence 0. ThrowContent is marked
        // DoesNotReturn, so the compiler accepts root as non-null below.
        if (root is null)
        {
            ThrowHelper.ThrowContent("the prefab has no 'object'", file, 0);
        }

        return new PrefabDescription(root);
    }

    /// <summary>
    /// A repeated position, scale, rotation or active line overwrites the earlier value, while each
    /// sprite, text or marker line adds another component. Lines after a nested object's end apply
    /// to the parent again.
    /// </summary>
    private static void ParseProperty(SourceLine line, PrefabNode node, Func<string, SourceLine, AssetRef> resolve)
    {
        switch (line.Keyword)
        {
            case "position":
                node.LocalPosition = Vector(line, "position");
                break;

            case "scale":
                // Two tokens are the keyword and one number, which scales all three axes: "scale
                // 2" gives (2, 2, 2), while "scale 2 3" gives (2, 3, 1).
                node.LocalScale = line.Count == 2
                    ? new Vector3(LineTokenizer.ParseFloat(line, 1, "scale"))
                    : Vector(line, "scale");
                break;

            case "rotation":
                LineTokenizer.ExpectCount(line, 2, "rotation <degrees about z>");
                float degrees = LineTokenizer.ParseFloat(line, 1, "rotation");
                // CreateFromAxisAngle takes radians, so 90 degrees is passed as about 1.5708.
                node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
                break;

            case "active":
                LineTokenizer.ExpectCount(line, 2, "active true|false");
                node.Active = Bool(line, 1);
                break;

            case "sprite":
                node.Components.Add(ParseSprite(line, resolve));
                break;

            case "text":
                node.Components.Add(ParseText(line));
                break;

            case "marker":
                node.Components.Add(ParseMarker(line));
                break;

            default:
                throw line.Error($"unknown prefab keyword '{line.Keyword}'; expected object, end, position, scale, rotation, active, sprite, text or marker");
        }
    }

    private static SpriteRendererDescription ParseSprite(SourceLine line, Func<string, SourceLine, AssetRef> resolve)
    {
        LineTokenizer.RequireToken(line, 1, "a sprite asset path");
        var sprite = new SpriteRendererDescription { Sprite = resolve(line[1], line) };
        // The ++i inside a case consumes the option's value, so the loop's own i++ lands on the
        // next option name. In "sprite a.png order 2 disabled", i is 2 at order, 3 at its value
        // and 4 at disabled. Options may come in any order, and the last of a repeated one wins.
        for (int i = 2; i < line.Count; i++)
        {
            switch (line[i])
            {
                case "order":
                    sprite.SortingOrder = LineTokenizer.ParseInt(line, ++i, "the sorting order");
                    break;
                case "color":
                    LineTokenizer.RequireToken(line, ++i, "a colour #rrggbb or #rrggbbaa");
                    sprite.Color = Color(line, line[i]);
                    break;
                case "disabled":
                    sprite.Enabled = false;
                    break;
                default:
                    throw line.Error($"unknown sprite option \"{line[i]}\"; expected order, color or disabled");
            }
        }

        return sprite;
    }

    private static TextRendererDescription ParseText(SourceLine line)
    {
        LineTokenizer.RequireToken(line, 1, "the text (quote it when it has blanks)");
        var text = new TextRendererDescription { Text = line[1] };
        // The text is a single token, so an unquoted second word is read here as an option name.
        for (int i = 2; i < line.Count; i++)
        {
            switch (line[i])
            {
                case "size":
                    int size = LineTokenizer.ParseInt(line, ++i, "the font size");
                    // Both ends are accepted: 4 and 200 pass, 3 and 201 throw.
                    if (size is < 4 or > 200)
                    {
                        throw line.Error($"font size {size} is outside 4..200");
                    }

                    text.FontSize = size;
                    break;
                case "color":
                    LineTokenizer.RequireToken(line, ++i, "a colour #rrggbb or #rrggbbaa");
                    text.Color = Color(line, line[i]);
                    break;
                case "disabled":
                    text.Enabled = false;
                    break;
                default:
                    throw line.Error($"unknown text option \"{line[i]}\"; expected size, color or disabled");
            }
        }

        return text;
    }

    private static MarkerDescription ParseMarker(SourceLine line)
    {
        LineTokenizer.RequireToken(line, 1, "a tag");
        // Keyword and tag are two tokens and each pair adds two, so a valid count is even: "marker
        // zone id meadow" has 4, "marker zone id" has 3 and fails. This also keeps line[i + 1]
        // within range in the loop below.
        if (line.Count % 2 != 0)
        {
            throw line.Error("'marker' takes a tag and then key/value pairs; the last key has no value");
        }

        var marker = new MarkerDescription { Tag = line[1] };
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 2; i < line.Count; i += 2)
        {
            // Keys compare ordinally, so "id" and "Id" count as different keys.
            if (!keys.Add(line[i]))
            {
                throw line.Error($"marker key \"{line[i]}\" is given twice");
            }

            marker.Values.Add(new KeyValuePair<string, string>(line[i], line[i + 1]));
        }

        return marker;
    }

    private static Vector3 Vector(SourceLine line, string what)
    {
        if (line.Count is < 3 or > 4)
        {
            throw line.Error($"'{what}' takes x y [z]");
        }

        // Without a z the label picks the default: 1 for scale, since 0 would flatten the object
        // along z, and 0 otherwise. The what argument therefore affects the result, not just the
        // error text.
        float z = line.Count == 4 ? LineTokenizer.ParseFloat(line, 3, what + " z") : what == "scale" ? 1f : 0f;
        return new Vector3(LineTokenizer.ParseFloat(line, 1, what + " x"), LineTokenizer.ParseFloat(line, 2, what + " y"), z);
    }

    /// <summary>
    /// Matches the exact lower-case words, so "True" or "1" is an error.
    /// </summary>
    private static bool Bool(SourceLine line, int index) => line[index] switch
    {
        "true" => true,
        "false" => false,
        _ => throw line.Error($"expected true or false, found \"{line[index]}\""),
    };

    internal static Color32 Color(SourceLine line, string text)
    {
        // The length includes the '#', so 7 means six digits and 9 means eight. AllowHexSpecifier
        // admits no sign, leading blank or 0x prefix.
        if (text.Length is 7 or 9 && text[0] == '#' &&
            uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            if (text.Length == 7)
            {
                // Six digits carry no alpha, so they move up one byte and the low byte is filled
                // with 255: #fff0c0 parses as 0x00FFF0C0 and becomes 0xFFF0C0FF, the same layout
                // as eight digits.
                v = (v << 8) | 0xFF;
            }

            // Bytes are taken from the top down, in the order the digits are written: 0xFFF0C0FF
            // gives 255, 240, 192, 255.
            return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }

        throw line.Error($"colour \"{text}\" must be #rrggbb or #rrggbbaa in hexadecimal");
    }
}
