/*
 * Guards path building below a root directory in two stages. Validate judges a name by its text
 * alone, so it can also be used when no root is set. Resolve runs it first, then builds the full
 * path and compares that with the root.
 */
using System;
using System.IO;

namespace Orv.Engine.Files;

// Turns a relative name into a path under a root, refusing every name that could leave the root: "..",
// rooted or drive-qualified names, and anything whose full path ends up outside the root.
internal static class PackagePaths
{
    public static void Validate(string relativeName, string paramName)
    {
        if (string.IsNullOrEmpty(relativeName))
        {
            throw new ArgumentException("a name inside the root must not be empty", paramName);
        }

        if (relativeName.IndexOf('\0') >= 0)
        {
            throw new ArgumentException($"the name \"{relativeName.Replace('\0', '?')}\" contains a NUL character", paramName);
        }

        // IsPathRooted follows the rules of the running platform; the extra tests refuse a leading
        // backslash and names like "C:x" on every platform.
        if (Path.IsPathRooted(relativeName) || relativeName[0] == '/' || relativeName[0] == '\\'
            || (relativeName.Length >= 2 && relativeName[1] == ':'))
        {
            throw new ArgumentException($"the name \"{relativeName}\" is rooted; only names relative to the root are allowed", paramName);
        }

        // Whole segments are compared, so "a..b" passes while "a/../b" is refused even though it
        // would stay inside.
        foreach (var segment in relativeName.Split('/', '\\'))
        {
            if (segment == "..")
            {
                throw new ArgumentException($"the name \"{relativeName}\" contains \"..\" and would leave the root", paramName);
            }
        }
    }

    public static string Resolve(string root, string relativeName, string paramName)
    {
        Validate(relativeName, paramName);
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string normalized = relativeName.Replace('\\', '/');
        string full = Path.GetFullPath(Path.Combine(fullRoot, normalized));
        // The added separator stops a sibling from matching: with root "/data/pack", the path
        // "/data/pack2/x" shares the prefix but is refused.
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException($"the name \"{relativeName}\" resolves to {full}, outside the root {fullRoot}", paramName);
        }

        return full;
    }
}
