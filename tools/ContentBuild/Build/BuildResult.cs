using System.Collections.Generic;
using Orv.ContentFormats.Layout;

namespace Orv.ContentBuild.Build;

/// <summary>The outcome of a build: the bundles in manifest order, or the errors that stopped it.</summary>
public sealed class BuildResult
{
    public BuildResult(ContentLayout layout)
    {
        Layout = layout;
    }

    public ContentLayout Layout { get; }

    public List<BundleResult> Bundles { get; } = new();

    public List<ContentBuildException> Errors { get; } = new();

    /// <summary>True when every bundle, the catalogue and both folders were written.</summary>
    public bool Succeeded => Errors.Count == 0;

    public int RebuiltCount
    {
        get
        {
            int n = 0;
            foreach (BundleResult b in Bundles)
            {
                n += b.Rebuilt ? 1 : 0;
            }

            return n;
        }
    }

    public BundleResult? Find(string name)
    {
        foreach (BundleResult b in Bundles)
        {
            if (b.Name == name)
            {
                return b;
            }
        }

        return null;
    }
}
