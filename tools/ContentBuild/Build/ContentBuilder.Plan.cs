/*
 * Prepares all bundles before any is made: reads their sources, parses prefabs, finds dependencies
 * and computes the input hash that decides whether a stored bundle can be kept. PlanAll runs Plan
 * for each bundle, and prefab parsing calls back into Resolve, which adds to both the plan and the
 * running hash. AssignIdsAndCheckCycles must follow, and only when every bundle was planned, since
 * it looks up dependencies by name among the plans. It fills in ids, sort text and dependency ids,
 * and reports cycles as errors in the result.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orv.ContentBuild.Manifest;
using Orv.ContentBuild.Prefabs;
using Orv.Engine.Bundles;

namespace Orv.ContentBuild.Build;

public static partial class ContentBuilder
{
    // Part of every input hash: a change of the tool's output for the same inputs must rebuild everything.
    private const string BuildFormatTag = "orv-content-build 1";

    /// <summary>
    /// An error costs only its own bundle's plan, so one run reports the problems of several
    /// bundles. The returned list is then incomplete, and Build stops on the collected errors.
    /// </summary>
    private static List<BundlePlan> PlanAll(ContentManifest manifest, AssetIndex index, SourceFiles sources, BuildResult result)
    {
        var plans = new List<BundlePlan>();
        foreach (BundleSpec bundle in manifest.Bundles)
        {
            try
            {
                plans.Add(Plan(bundle, manifest, index, sources));
            }
            catch (ContentBuildException e)
            {
                result.Errors.Add(e);
            }
        }

        return plans;
    }

    /// <summary>
    /// The hash depends on the order in which data is appended, so reordering assets in the
    /// manifest or steps in this method changes it and causes a rebuild.
    /// </summary>
    private static BundlePlan Plan(BundleSpec bundle, ContentManifest manifest, AssetIndex index, SourceFiles sources)
    {
        var plan = new BundlePlan(bundle);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Append(hash, BuildFormatTag);
        Append(hash, BundleFormat.CurrentVersion.ToString(CultureInfo.InvariantCulture));
        Append(hash, bundle.Name);
        foreach (AssetSpec asset in bundle.Assets)
        {
            // The manifest settings are hashed along with the file contents, so changing only a
            // pivot or a rectangle still rebuilds the bundle.
            Append(hash, Describe(asset));
            switch (asset.Kind)
            {
                case AssetKind.Texture:
                    byte[] png = sources.Read(asset.Source!, asset.Line);
                    plan.Sources[asset] = png;
                    hash.AppendData(png);
                    break;

                case AssetKind.Text:
                    var texts = new List<(string?, string)>();
                    if (asset.Localized)
                    {
                        foreach (string lang in manifest.Languages)
                        {
                            // Each manifest language has its own source file, found by putting the
                            // language into the path. Adding a language therefore changes the hash
                            // of bundles with localised text.
                            texts.Add((lang, ReadText(sources, asset.Source!.Replace(ContentNames.LanguageToken, lang, StringComparison.Ordinal), asset.Line)));
                        }
                    }
                    else
                    {
                        texts.Add((null, ReadText(sources, asset.Source!, asset.Line)));
                    }

                    foreach ((string? lang, string text) in texts)
                    {
                        Append(hash, lang ?? "-");
                        // The text is hashed after normalising, so a change of line endings or of
                        // trailing newlines alone does not cause a rebuild.
                        Append(hash, text);
                    }

                    plan.Texts[asset] = texts;
                    break;

                case AssetKind.Prefab:
                    byte[] source = sources.Read(asset.Source!, asset.Line);
                    hash.AppendData(source);
                    string prefabText = Decode(source, asset.Source!);
                    // Resolve runs during the parse and appends to the same hash, so the hash may
                    // be finished only after the loop.
                    plan.Prefabs[asset] = PrefabTextParser.Parse(prefabText, asset.Source!, (path, line) => Resolve(path, line, bundle, index, plan, hash));
                    break;

                case AssetKind.Sprite:
                    // A sprite has no file of its own to read: its settings are in the description
                    // above, and its pixels are hashed with the texture asset.
                    break;
            }
        }

        plan.InputHash = Convert.ToHexStringLower(hash.GetHashAndReset());
        return plan;
    }

    private static AssetRef Resolve(string path, SourceLine line, BundleSpec owner, AssetIndex index, BundlePlan plan, IncrementalHash hash)
    {
        if (!index.TryFind(path, out BundleSpec bundle, out AssetSpec asset))
        {
            throw line.Error($"sprite \"{path}\" is not an asset path of the manifest");
        }

        if (asset.Kind != AssetKind.Sprite)
        {
            throw line.Error($"\"{path}\" is a {asset.Kind.ToString().ToLowerInvariant()}, a sprite renderer needs a sprite");
        }

        string name = ContentNames.AssetName(asset, language: null);
        // A null bundle name means the prefab's own bundle. Recording it as a dependency would
        // make the bundle depend on itself, which the later check reports as a cycle.
        if (bundle == owner)
        {
            return new AssetRef(null, name);
        }

        if (!plan.Dependencies.Contains(bundle.Name))
        {
            plan.Dependencies.Add(bundle.Name);
        }

        // Which bundle a path lives in is an input too: moving a sprite must rebuild its users.
        Append(hash, bundle.Name + ":" + name);
        return new AssetRef(bundle.Name, name);
    }

    private static string ReadText(SourceFiles sources, string relative, int line)
    {
        string text = Decode(sources.Read(relative, line), relative);
        // For example, "a\r\nb\n\n" becomes "a\nb".
        return text.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n');
    }

    private static string Decode(byte[] bytes, string file)
    {
        try
        {
            // The strict decoder throws on invalid bytes instead of replacing them, so damaged
            // text stops the bundle. GetString keeps a byte order mark, hence its removal below.
            var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
            string text = utf8.GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text.Substring(1) : text;
        }
        catch (DecoderFallbackException e)
        {
            throw new ContentBuildException($"the file is not valid UTF-8 text (byte {e.Index})", file, 0, e);
        }
    }

    /// <summary>
    /// Invariant formatting keeps the pivot's decimal separator, and so the hash, the same on
    /// machines with different cultures. A new asset setting that affects the bundle must be added
    /// here, or changing it would not cause a rebuild.
    /// </summary>
    private static string Describe(AssetSpec a) => string.Create(CultureInfo.InvariantCulture,
        $"{a.Kind}|{a.AssetPath}|{a.Source}|{a.TexturePath}|{a.SpriteName}|{a.Rect}|{a.Pivot.X},{a.Pivot.Y}|{a.GridIndex}|{a.MeshPrefab}");

    private static void Append(IncrementalHash hash, string text)
    {
        hash.AppendData(Encoding.UTF8.GetBytes(text));
        // The zero byte ends each text, so "ab" then "c" does not hash like "a" then "bc".
        hash.AppendData([0]);
    }

    private static void AssignIdsAndCheckCycles(ContentManifest manifest, List<BundlePlan> plans, BuildState previous, BuildResult result)
    {
        var byName = new Dictionary<string, BundlePlan>(StringComparer.Ordinal);
        int nextId = 1;
        foreach (BuildState.Entry e in previous.Bundles.Values)
        {
            // New ids start above the highest previous one, even if that bundle has left the
            // manifest: after 1, 2 and 5 the next is 6. With no previous state they start at 1.
            nextId = Math.Max(nextId, e.Id + 1);
        }

        var usedIds = new HashSet<int>();
        foreach (BundlePlan plan in plans)
        {
            // An id of 0 means not assigned yet. If two previous entries share an id, the first
            // plan keeps it and the other gets a new one below.
            byName[plan.Spec.Name] = plan;
            // Ids stay with their bundle across builds, so a device's records and a server's folders keep meaning the same bundle.
            if (previous.Bundles.TryGetValue(plan.Spec.Name, out BuildState.Entry old) && old.Id > 0 && usedIds.Add(old.Id))
            {
                plan.Id = old.Id;
            }
        }

        foreach (BundlePlan plan in plans)
        {
            if (plan.Id == 0)
            {
                while (!usedIds.Add(nextId))
                {
                    nextId++;
                }

                plan.Id = nextId++;
            }
        }

        // Depth-first order: dependencies before dependants; a reference back into the current path is a cycle,
        // which the loader would wait on for ever.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        int order = 0;
        foreach (BundlePlan plan in plans)
        {
            Visit(plan, new List<string>());
        }

        foreach (BundlePlan plan in plans)
        {
            foreach (string dep in plan.Dependencies)
            {
                // This needs its own pass after all ids are set, because a bundle may depend on
                // one that comes later in the list.
                plan.DependencyIds.Add(byName[dep].Id);
            }
        }

        // A bundle without a state is unvisited, 1 means it is on the current path and 2 means it
        // is finished. Reaching a finished one again is normal, as several bundles may share a
        // dependency.
        void Visit(BundlePlan plan, List<string> path)
        {
            if (state.TryGetValue(plan.Spec.Name, out int s))
            {
                if (s == 1)
                {
                    path.Add(plan.Spec.Name);
                    // The first occurrence cuts off the bundles that only lead to the cycle: path
                    // A, B, C reaching B again reports "B -> C -> B".
                    int start = path.IndexOf(plan.Spec.Name);
                    result.Errors.Add(new ContentBuildException(
                        $"bundles depend on each other in a cycle: {string.Join(" -> ", path.GetRange(start, path.Count - start))}",
                        manifest.SourceFile, plan.Spec.Line));
                    // The callers share this list, so the repeated name is taken off again.
                    path.RemoveAt(path.Count - 1);
                }

                return;
            }

            state[plan.Spec.Name] = 1;
            path.Add(plan.Spec.Name);
            foreach (string dep in plan.Dependencies)
            {
                Visit(byName[dep], path);
            }

            path.RemoveAt(path.Count - 1);
            state[plan.Spec.Name] = 2;
            // The number is given after all dependencies have theirs: if A depends on B, B gets
            // "000" and A "001". The padding makes text order match numeric order up to 999.
            plan.Sort = (order++).ToString("D3", CultureInfo.InvariantCulture);
        }
    }
}
