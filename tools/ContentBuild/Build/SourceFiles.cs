/*
 * Turns a manifest path into an absolute path under the content folder and loads its bytes. Read
 * resolves through FullPath first, so a path that leads outside is reported before the file is
 * looked up, and both errors carry the manifest line.
 */
using System;
using System.IO;

namespace Orv.ContentBuild.Build;

/// <summary>Reads content source files by their manifest path, refusing any that would leave the content folder.</summary>
internal sealed class SourceFiles
{
    private readonly string _root;
    private readonly string _manifest;

    public SourceFiles(string contentDir, string manifestFile)
    {
        _root = Path.GetFullPath(contentDir);
        _manifest = manifestFile;
    }

    public string FullPath(string relative, int manifestLine)
    {
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        // The closing separator matters: without it a root of /work/content would also match
        // /work/content-old/a.png. A root that already ends in one, such as /, is used as it is.
        string rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            ThrowHelper.ThrowContent($"source \"{relative}\" resolves outside the content folder", _manifest, manifestLine);
        }

        return full;
    }

    public byte[] Read(string relative, int manifestLine)
    {
        string full = FullPath(relative, manifestLine);
        if (!File.Exists(full))
        {
            ThrowHelper.ThrowContent($"source file \"{relative}\" does not exist", _manifest, manifestLine);
        }

        return File.ReadAllBytes(full);
    }
}
