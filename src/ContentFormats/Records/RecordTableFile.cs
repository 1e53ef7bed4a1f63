using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Orv.ContentFormats.Files;

namespace Orv.ContentFormats.Records;

/// <summary>
/// The on-disk form of a record table (bundle file name to md5): UTF-8 text, a header line, then one
/// "name&lt;TAB&gt;md5" line per file, sorted by name so that equal tables give equal files.
/// The content build writes the package table with it; the game reads the package table and reads and persists
/// the device table with it.
/// </summary>
/// <remarks>Stateless and thread-safe.</remarks>
public static class RecordTableFile
{
    /// <summary>The first line of every record table file; it names the format and its version.</summary>
    public const string Header = "# orv record table 1";

    /// <summary>
    /// Parses a record table. With <paramref name="problems"/> null a bad line throws; otherwise it is skipped and
    /// described there as "file(line): reason".
    /// </summary>
    /// <param name="text">The file's text.</param>
    /// <param name="file">The file's name, for the messages.</param>
    /// <param name="problems">Where skipped lines are described, or null to throw at the first one.</param>
    /// <returns>The table, keyed by bundle file name (ordinal).</returns>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    /// <exception cref="RecordTableException">
    /// A missing header, a malformed line, a value that is no md5 digest or a repeated name, when
    /// <paramref name="problems"/> is null.
    /// </exception>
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
            if (!Md5Text.IsMd5(md5))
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
                ThrowHelper.ThrowRecordTable(message, file, number);
            }

            problems.Add($"{file}({number}): {message}");
        }
    }

    /// <summary>Reads a record table file; an absent file is an empty table.</summary>
    /// <param name="path">The file.</param>
    /// <param name="problems">As for <see cref="Parse"/>.</param>
    /// <returns>The table.</returns>
    /// <exception cref="RecordTableException">The file is no record table, when <paramref name="problems"/> is null.</exception>
    /// <exception cref="IOException">The file exists but cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static Dictionary<string, string> Read(string path, List<string>? problems = null) =>
        File.Exists(path)
            ? Parse(File.ReadAllText(path, Encoding.UTF8), path, problems)
            : new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The file's text for a table: the header, then the entries sorted by name (ordinal).</summary>
    /// <param name="table">The entries; each value is an md5 digest as <see cref="Md5Text"/> writes it.</param>
    /// <returns>The text, with '\n' line ends.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="table"/> is null.</exception>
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
    /// Writes the table so that a reader sees the old file or the new one, never a part (see
    /// <see cref="AtomicFile.WriteAllBytes"/>).
    /// </summary>
    /// <param name="path">The file.</param>
    /// <param name="table">The entries.</param>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void WriteAtomic(string path, IEnumerable<KeyValuePair<string, string>> table) =>
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(Format(table)));
}
