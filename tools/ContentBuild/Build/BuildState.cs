using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Orv.ContentFormats.Files;

namespace Orv.ContentBuild.Build;

/// <summary>
/// What the previous build made of each bundle: id, the hash of its inputs, md5, size and version. A bundle whose
/// inputs hash the same is not made again, so it keeps its md5 and version; one that changed keeps its id and gets
/// the next version only when its bytes changed.
/// </summary>
internal sealed class BuildState
{
    private const string Header = "# orv content state 1";

    public Dictionary<string, Entry> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads the state; a missing or unreadable file is an empty state, which only costs a full build.</summary>
    public static BuildState Load(string path)
    {
        var state = new BuildState();
        if (!File.Exists(path))
        {
            return state;
        }

        string[] lines = File.ReadAllText(path, Encoding.UTF8).Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Header)
        {
            return state;
        }

        foreach (string raw in lines)
        {
            string[] f = raw.TrimEnd('\r').Split('\t');
            if (f.Length != 7 || f[0] != "bundle" ||
                !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ||
                !long.TryParse(f[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out long size) ||
                !int.TryParse(f[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out int ver))
            {
                continue;
            }

            state.Bundles[f[1]] = new Entry(id, f[3], f[4], size, ver);
        }

        return state;
    }

    public void Save(string path)
    {
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        var names = new List<string>(Bundles.Keys);
        names.Sort(StringComparer.Ordinal);
        foreach (string name in names)
        {
            Entry e = Bundles[name];
            text.Append(CultureInfo.InvariantCulture, $"bundle\t{name}\t{e.Id}\t{e.InputHash}\t{e.Md5}\t{e.Size}\t{e.Ver}\n");
        }

        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text.ToString()));
    }

    public readonly record struct Entry(int Id, string InputHash, string Md5, long Size, int Ver);
}
