/*
 * Turns text into numbered token lists and gives parsers the checks they run on them. ReadLines
 * passes each physical line to Tokenize and keeps only those with tokens, so callers see no blank
 * or comment lines but still get true line numbers for errors. The helpers then read single tokens
 * by index, where index 0 is the keyword and values start at 1. Bad input ends in an error that
 * names the file and line, and no state is kept between calls.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Orv.ContentBuild.Manifest;

/// <summary>
/// Splits the line-oriented content formats (manifest and prefab files) into tokens: words separated by blanks,
/// double-quoted strings with \" and \\ escapes, and comments to the end of the line: a '#' that starts the line or
/// that stands alone before a blank (so "#ffcc00" stays a value).
/// </summary>
internal static class LineTokenizer
{
    public static List<SourceLine> ReadLines(string text, string file)
    {
        var lines = new List<SourceLine>();
        int number = 0;
        foreach (string raw in text.Split('\n'))
        {
            // Counted before blank lines are dropped, so numbers are 1-based and match what an
            // editor shows.
            number++;
            // Splitting on '\n' leaves the '\r' of Windows line ends, which would otherwise stick
            // to the last word.
            string line = raw.TrimEnd('\r');
            List<string> tokens = Tokenize(line, file, number, out int indent);
            if (tokens.Count > 0)
            {
                lines.Add(new SourceLine(file, number, indent, tokens));
            }
        }

        return lines;
    }

    /// <summary>
    /// Returns the tokens and, in indent, the number of leading blanks, where a tab counts as one
    /// just like a space. For example, two spaces followed by: text "a b" #ffcc00 # note, gives
    /// indent 2 and the three tokens text, a b and #ffcc00.
    /// </summary>
    public static List<string> Tokenize(string line, string file, int number, out int indent)
    {
        var tokens = new List<string>();
        indent = 0;
        while (indent < line.Length && (line[indent] == ' ' || line[indent] == '\t'))
        {
            indent++;
        }

        int i = indent;
        var current = new StringBuilder();
        while (i < line.Length)
        {
            char c = line[i];
            if (c == ' ' || c == '\t')
            {
                i++;
                continue;
            }

            // "#" followed by a blank (or at the start of a line) starts a comment; "#ffcc00" is a colour value.
            if (c == '#' && (tokens.Count == 0 || i + 1 == line.Length || line[i + 1] == ' ' || line[i + 1] == '\t'))
            {
                break;
            }

            current.Clear();
            if (c == '"')
            {
                int start = i;
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char q = line[i];
                    // Only \" and \\ are escapes; a backslash before any other character is kept
                    // as it stands, so "a\n" yields a, backslash, n.
                    if (q == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\'))
                    {
                        current.Append(line[i + 1]);
                        i += 2;
                        continue;
                    }

                    if (q == '"')
                    {
                        closed = true;
                        i++;
                        break;
                    }

                    current.Append(q);
                    i++;
                }

                if (!closed)
                {
                    ThrowHelper.ThrowContent($"the string that starts at column {start + 1} has no closing '\"'", file, number);
                }

                // Added even when nothing stood between the quotes, so "" counts as a token, which
                // bare words cannot express.
                tokens.Add(current.ToString());
                continue;
            }

            while (i < line.Length && line[i] != ' ' && line[i] != '\t')
            {
                // Quotes are recognised only where a token begins, so a word like ab"c" is an
                // error rather than a value with quotes in it.
                if (line[i] == '"')
                {
                    ThrowHelper.ThrowContent($"unexpected '\"' inside a word at column {i + 1}; quote the whole value", file, number);
                }

                current.Append(line[i]);
                i++;
            }

            tokens.Add(current.ToString());
        }

        return tokens;
    }

    /// <summary>
    /// Accepts digits with an optional leading sign, whatever the machine's culture: -4 and +4
    /// pass, while 4.0, 1,000 and values beyond 32 bits get the same "must be an integer" error.
    /// </summary>
    public static int ParseInt(SourceLine line, int index, string what)
    {
        RequireToken(line, index, what);
        if (!int.TryParse(line[index], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
        {
            throw line.Error($"{what} must be an integer, found \"{line[index]}\"");
        }

        return value;
    }

    public static float ParseFloat(SourceLine line, int index, string what)
    {
        RequireToken(line, index, what);
        // Parsing alone would let NaN and infinity through, and a huge value such as 1e99 can come
        // back as infinity, so finiteness is checked as well.
        if (!float.TryParse(line[index], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            throw line.Error($"{what} must be a number, found \"{line[index]}\"");
        }

        return value;
    }

    /// <summary>
    /// Needed before indexing, so that a line that is too short gives a content error naming the
    /// missing value instead of an index failure.
    /// </summary>
    public static void RequireToken(SourceLine line, int index, string what)
    {
        if (index >= line.Count)
        {
            throw line.Error($"'{line.Keyword}' needs {what}");
        }
    }

    /// <summary>
    /// The count includes the keyword, so a line with two values is checked with 3; the message
    /// subtracts one to speak of values only.
    /// </summary>
    public static void ExpectCount(SourceLine line, int count, string usage)
    {
        if (line.Count != count)
        {
            throw line.Error($"'{line.Keyword}' takes {count - 1} value(s): {usage}; found {line.Count - 1}");
        }
    }

    /// <summary>
    /// Empty text is refused and a digit may come first: 2d_tree passes, tree-2 does not. Upper
    /// case passes only when allowUpper is set.
    /// </summary>
    public static bool IsAsciiIdentifier(ReadOnlySpan<char> text, bool allowUpper)
    {
        if (text.IsEmpty)
        {
            return false;
        }

        foreach (char c in text)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' || (allowUpper && c is >= 'A' and <= 'Z');
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }
}
