using System.Collections.Generic;
using Orv.ContentFormats.Layout;

namespace Orv.ContentBuild.Manifest;

/// <summary>The parsed manifest: the catalogue file name, the languages of localised texts, the bundles and patches.</summary>
public sealed class ContentManifest
{
    public ContentManifest(string sourceFile)
    {
        SourceFile = sourceFile;
    }

    /// <summary>The manifest file, relative to the content folder.</summary>
    public string SourceFile { get; }

    public string CatalogueName { get; set; } = LayoutNames.DefaultCatalogueName;

    public List<string> Languages { get; } = new();

    public List<BundleSpec> Bundles { get; } = new();

    public List<PatchSpec> Patches { get; } = new();
}
