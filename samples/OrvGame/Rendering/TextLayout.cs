/*
 * Measures, wraps and draws text with raylib's default font. Draw and Measure share the same
 * spacing, so measured widths match what appears on screen. Wrap breaks lines by those widths and
 * caches the result, and DrawPanelText sizes its panel from the wrapped lines. The cache is static
 * and has no lock, so calls belong on the thread that renders.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace OrvGame.Rendering;

/// <summary>Word-wrapped text on rounded panels, in the window library's built-in font.</summary>
internal static class TextLayout
{
    /// <summary>
    /// The key is text, size and maximum width. The font is fixed, so it needs no place in the key.
    /// </summary>
    private static readonly Dictionary<(string, int, int), string[]> s_wrapped = new();

    public static Font Font => Raylib.GetFontDefault();

    public static float Spacing(int size) => size / 10f;

    public static Vector2 Measure(string text, int size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    /// <summary>
    /// Positions are rounded to whole units because centring often yields halves, which would blur
    /// the glyphs.
    /// </summary>
    public static void Draw(string text, float x, float y, int size, Color color) =>
        Raylib.DrawTextEx(Font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, Spacing(size), color);

    public static void DrawShadowed(string text, float x, float y, int size, Color color)
    {
        // The shadow goes first so that the text covers it.
        Draw(text, x + 2, y + 2, size, new Color(0, 0, 0, 160));
        Draw(text, x, y, size, color);
    }

    /// <summary>Lines of <paramref name="text"/> no wider than <paramref name="maxWidth"/>; cached per text, size and width.</summary>
    public static string[] Wrap(string text, int size, int maxWidth)
    {
        if (s_wrapped.TryGetValue((text, size, maxWidth), out string[]? lines))
        {
            return lines;
        }

        var result = new List<string>();
        // An empty paragraph still adds an empty line, so blank lines survive and empty text
        // yields one line.
        foreach (string paragraph in text.Split('\n'))
        {
            string line = string.Empty;
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                // A break needs a non-empty line, so a single word wider than the limit gets its
                // own line and is not split.
                if (line.Length > 0 && Measure(candidate, size).X > maxWidth)
                {
                    result.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            result.Add(line);
        }

        lines = result.ToArray();
        // Changing texts would grow the cache without end, so it is dropped whole once it holds
        // 513 entries. Cached arrays are shared between callers and must not be modified.
        if (s_wrapped.Count > 512)
        {
            s_wrapped.Clear();
        }

        s_wrapped[(text, size, maxWidth)] = lines;
        return lines;
    }

    /// <summary>Draws wrapped text centred above <paramref name="anchor"/> (its bottom edge) on a dark panel.</summary>
    public static void DrawPanelText(string text, Vector2 anchor, int size, int maxWidth, Color color)
    {
        string[] lines = Wrap(text, size, maxWidth);
        float width = 0;
        foreach (string line in lines)
        {
            width = Math.Max(width, Measure(line, size).X);
        }

        // Two lines at size 10 give a line height of 14 and a panel 36 high. With the anchor at y
        // 100, the panel starts at 64 and the lines at 69 and 83.
        float lineHeight = size + 4;
        float height = (lines.Length * lineHeight) + 8;
        var panel = new Rectangle(anchor.X - (width / 2) - 8, anchor.Y - height, width + 16, height);
        Raylib.DrawRectangleRounded(panel, 0.25f, 6, new Color(20, 18, 28, 200));
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.25f, 6, 1.5f, new Color(255, 240, 200, 120));
        for (int i = 0; i < lines.Length; i++)
        {
            float w = Measure(lines[i], size).X;
            Draw(lines[i], anchor.X - (w / 2), panel.Y + 5 + (i * lineHeight), size, color);
        }
    }
}
