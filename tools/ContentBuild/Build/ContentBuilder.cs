using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Orv.ContentBuild.Manifest;
using Orv.ContentFormats.Layout;
using Orv.ContentFormats.Records;

namespace Orv.ContentBuild.Build;

/// <summary>
/// Builds a content folder: reads its manifest, makes the bundles that changed, and writes the catalogue, the
/// application package folder and the server folder. Bundles whose inputs did not change are kept as they are,
/// with their md5 and version.
/// </summary>
public static partial class ContentBuilder
{
    /// <summary>Builds; a broken manifest throws, errors in single bundles are collected in the result.</summary>
    /// <exception cref="ContentBuildException">The manifest is missing or broken.</exception>
    public static BuildResult Build(BuildOptions options, IBuildReporter? reporter = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        reporter ??= NullBuildReporter.Instance;
        string contentDir = Path.GetFullPath(options.ContentDir);
        string manifestPath = Path.Combine(contentDir, options.ManifestName);
        if (!File.Exists(manifestPath))
        {
            ThrowHelper.ThrowContent($"no manifest in the content folder {contentDir}", options.ManifestName, 0);
        }

        ContentManifest manifest = ManifestParser.Parse(File.ReadAllText(manifestPath, Encoding.UTF8), options.ManifestName);
        var layout = new ContentLayout(options.OutputDir, manifest.CatalogueName);
        var result = new BuildResult(layout);
        BuildState previous = options.Force ? new BuildState() : BuildState.Load(layout.StateFile);
        var sources = new SourceFiles(contentDir, manifest.SourceFile);

        reporter.Started(manifest.Bundles.Count);
        var index = AssetIndex.Create(manifest);
        List<BundlePlan> plans = PlanAll(manifest, index, sources, result);
        if (!result.Succeeded)
        {
            foreach (ContentBuildException e in result.Errors)
            {
                reporter.BundleFailed("(plan)", e);
            }

            return result;
        }

        AssignIdsAndCheckCycles(manifest, plans, previous, result);
        if (!result.Succeeded)
        {
            return result;
        }

        var next = new BuildState();
        foreach (BundlePlan plan in plans)
        {
            try
            {
                BundleResult built = MakeBundle(plan, previous, layout, manifest);
                result.Bundles.Add(built);
                next.Bundles[built.Name] = new BuildState.Entry(built.Id, plan.InputHash, built.Md5, built.Size, built.Ver);
                reporter.BundleDone(built);
            }
            catch (ContentBuildException e)
            {
                result.Errors.Add(e);
                reporter.BundleFailed(plan.Spec.Name, e);
            }
        }

        if (!result.Succeeded)
        {
            // Nothing that names the bundles is written: the previous catalogue and folders stay consistent.
            return result;
        }

        reporter.Step("catalogue");
        byte[] catalogue = CatalogueWriter.Write(manifest, result.Bundles, PatchRecords(manifest, sources));
        reporter.Step("package and server folders");
        OutputWriter.Write(layout, manifest, result.Bundles, catalogue, sources);
        next.Save(layout.StateFile);
        return result;
    }

    private static List<CatalogueWriter.PatchRecord> PatchRecords(ContentManifest manifest, SourceFiles sources)
    {
        var patches = new List<CatalogueWriter.PatchRecord>();
        foreach (PatchSpec patch in manifest.Patches)
        {
            byte[] bytes = sources.Read(patch.Source, patch.Line);
            patches.Add(new CatalogueWriter.PatchRecord(patch.Name, Md5Text.Of(bytes), bytes.Length));
        }

        return patches;
    }
}
