using System;
using System.Collections.Generic;
using System.IO;
using Orv.ContentFormats.Layout;
using Orv.ContentFormats.Records;

namespace OrvGame.Content;

/// <summary>
/// The output of the content build, as the game reads it: the package folder (catalogue, package record table,
/// package copies) and the server folder. The game never builds it; <c>dotnet build</c> does.
/// </summary>
internal sealed class BuiltContent
{
    private BuiltContent(ContentLayout layout, Dictionary<string, string> packageRecords)
    {
        Layout = layout;
        PackageRecords = packageRecords;
    }

    public ContentLayout Layout { get; }

    /// <summary>The package record table: bundle file name to the md5 of its package copy.</summary>
    public Dictionary<string, string> PackageRecords { get; }

    /// <summary>The build folder of the repository above the game's binaries (artifacts/content), or null.</summary>
    public static string? FindDefaultBuildDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "manifest.txt")))
            {
                return Path.Combine(dir.FullName, "artifacts", "content");
            }
        }

        return null;
    }

    /// <summary>Opens the build output in <paramref name="buildDir"/>; false with the reason when it is not there or broken.</summary>
    public static bool TryOpen(string buildDir, out BuiltContent? content, out string problem)
    {
        content = null;
        var layout = new ContentLayout(buildDir);
        if (!File.Exists(layout.PackageCataloguePath))
        {
            problem = $"no built content in {layout.OutputDir} (no {layout.PackageCataloguePath}); build the game first (dotnet build samples/OrvGame) or pass --build-dir";
            return false;
        }

        try
        {
            content = new BuiltContent(layout, RecordTableFile.Read(layout.PackageRecordPath));
            problem = string.Empty;
            return true;
        }
        catch (RecordTableException e)
        {
            problem = "the package record table is broken: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the package record table {layout.PackageRecordPath} cannot be read: {e.Message}";
        }

        return false;
    }
}
