using System.Collections.Generic;
using Orv.Engine.Timing;
using OrvAsset;
using OrvGame.Net;

namespace OrvGame.Bundles;

/// <summary>
/// Watches the package's loaded-bundle table frame by frame: notes each newly loaded bundle with its source and
/// each bundle that left the table (unloaded by the sweep or a forced removal), for the inspector and the summary.
/// </summary>
internal sealed class BundleTracker
{
    private readonly Dictionary<AssetBundleInfo, LoadedBundleView> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<AssetBundleInfo> _gone = new();
    private readonly List<LoadedBundleView> _sorted = new();
    private readonly BundleDownloader _downloader;
    private readonly int[] _bySource = new int[4];
    private int _stamp;

    public BundleTracker(BundleDownloader downloader)
    {
        _downloader = downloader;
    }

    public int Unloads { get; private set; }

    public int TotalLoads { get; private set; }

    public HashSet<string> EverLoaded { get; } = new(System.StringComparer.Ordinal);

    /// <summary>The loaded bundles ordered by name, as of the last <see cref="Observe"/>.</summary>
    public IReadOnlyList<LoadedBundleView> Loaded => _sorted;

    public int LoadsFrom(BundleSource source) => _bySource[(int)source];

    public bool IsLoaded(string bundleName)
    {
        foreach (LoadedBundleView v in _loaded.Values)
        {
            if (v.Name == bundleName)
            {
                return true;
            }
        }

        return false;
    }

    public void Observe()
    {
        _stamp++;
        bool changed = false;
        foreach (KeyValuePair<string, AssetBundleInfo> entry in OrvAssets.GetAllBundleInfo())
        {
            AssetBundleInfo info = entry.Value;
            if (!_loaded.TryGetValue(info, out LoadedBundleView? view))
            {
                string name = info.data?.name ?? info.bundleName;
                view = new LoadedBundleView(info, name, Classify(name, info.data?.md5), EngineTime.RealtimeSinceStartup);
                _loaded.Add(info, view);
                _bySource[(int)view.Source]++;
                TotalLoads++;
                EverLoaded.Add(name);
                changed = true;
            }

            view.Stamp = _stamp;
        }

        foreach (LoadedBundleView v in _loaded.Values)
        {
            if (v.Stamp != _stamp)
            {
                _gone.Add(v.Info);
            }
        }

        foreach (AssetBundleInfo info in _gone)
        {
            _loaded.Remove(info);
            Unloads++;
            changed = true;
        }

        _gone.Clear();
        if (changed)
        {
            _sorted.Clear();
            _sorted.AddRange(_loaded.Values);
            _sorted.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        }
    }

    /// <summary>Forgets everything after a re-login: the package dropped its bundles without a sweep.</summary>
    public void Reset()
    {
        _loaded.Clear();
        _sorted.Clear();
    }

    private BundleSource Classify(string name, string? md5)
    {
        if (_downloader.Downloaded.Contains(name) || _downloader.IsDone(name))
        {
            return BundleSource.Server;
        }

        if (OrvAssets.IsFileInSd(name, md5))
        {
            return BundleSource.Device;
        }

        return OrvAssets.IsFileInApp(name, md5) ? BundleSource.Package : BundleSource.ServerDirect;
    }
}
