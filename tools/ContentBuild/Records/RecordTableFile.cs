using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Orv.ContentBuild.Records;

/// <summary>
/// The on-disk form of a record table (bundle file name to md5): UTF-8 text, a header line, then one
/// "name&lt;TAB&gt;md5" line per file, sorted by name so that equal tables give equal files.
/// The build writes the package table with it; the game reads the package table and reads and persists the
/// device table with it.
/// </summary>
public static class RecordTableFile
{
    public const string Header = "# orv record table 1";

    /// <summary>Parses a record table. With <paramref name="problems"/> null a bad line throws; otherwise it is skipped and described there.</summary>
    /// <exception cref="ContentBuildException">A malformed line, a missing header or a repeated name, when <paramref name="problems"/> is null.</exception>
    public static Dictionary<string, string> Parse(string text, string file, List<string>? problems = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines = text.Split('\n');
        bool headerSeen = false;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            int number = i + 1;
            if (line.Length == 0)
            {
                continue;
            }

            if (line[0] == '#')
            {
                headerSeen |= number == 1 && line == Header;
                continue;
            }

            if (!headerSeen)
            {
                Report($"expected the header \"{Header}\" on line 1", 1);
                headerSeen = true;
                if (problems is null)
                {
                    break;
                }
            }

            int tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (tab <= 0 || tab == line.Length - 1 || line.IndexOf('\t', tab + 1) >= 0)
            {
                Report("expected \"name<TAB>md5\"", number);
                continue;
            }

            string name = line.Substring(0, tab);
            string md5 = line.Substring(tab + 1);
            if (!IsMd5(md5))
            {
                Report($"\"{md5}\" is no md5 digest (32 lower-case hexadecimal digits)", number);
                continue;
            }

            if (!table.TryAdd(name, md5))
            {
                if (problems is null)
                {
                    Report($"\"{name}\" is listed twice", number);
                }

                table[name] = md5;
            }
        }

        return table;

        void Report(string message, int number)
        {
            if (problems is null)
            {
                ThrowHelper.ThrowContent(message, file, number);
            }

            problems.Add($"{file}({number}): {message}");
        }
    }

    /// <summary>Reads a record table file; an absent file is an empty table.</summary>
    public static Dictionary<string, string> Read(string path, List<string>? problems = null) =>
        File.Exists(path)
            ? Parse(File.ReadAllText(path, Encoding.UTF8), path, problems)
            : new Dictionary<string, string>(StringComparer.Ordinal);

    public static string Format(IEnumerable<KeyValuePair<string, string>> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var entries = new List<KeyValuePair<string, string>>(table);
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        foreach (KeyValuePair<string, string> e in entries)
        {
            text.Append(e.Key).Append('\t').Append(e.Value).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// Writes the table so that a reader sees the old file or the new one, never a part: a temporary file in the same
    /// folder, flushed, then moved over the target.
    /// </summary>
    public static void WriteAtomic(string path, IEnumerable<KeyValuePair<string, string>> table) =>
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(Format(table)));

    private static bool IsMd5(string text)
    {
        if (text.Length != 32)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }
}
