using System;
using System.Collections.Generic;
using System.Collections.ObjectModel;
using Orv.Engine.Objects;

namespace Orv.Engine.Bundles;

// Process-wide bookkeeping of open bundles and of the objects loaded from bundles. Main thread only:
// workers never touch it, they hand their results to the main thread first.
internal static class BundleRegistry
{
    private static readonly List<Bundle> s_open = new();
    private static readonly ReadOnlyCollection<Bundle> s_openView = s_open.AsReadOnly();
    private static readonly Dictionary<string, Bundle> s_byPath = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Bundle> s_byName = new(BundleNames.Comparer);

    // Paths whose asynchronous open is under way count as open, so a second open of the same file
    // fails at once instead of racing the first to the registry.
    private static readonly HashSet<string> s_pendingPaths = new(StringComparer.Ordinal);

    // Weak, so an object of a bundle closed without its objects is counted while someone keeps it
    // and not kept alive by the count itself.
    private static readonly List<WeakReference<EngineObject>> s_loaded = new();
    private static int s_pruneAt = 64;

    public static IReadOnlyCollection<Bundle> Open => s_openView;

    public static int OpenCount => s_open.Count;

    public static bool IsPathBusy(string fullPath, out string holder)
    {
        if (s_byPath.TryGetValue(fullPath, out Bundle? bundle))
        {
            holder = $"it is already open as bundle \"{bundle.BundleName}\"";
            return true;
        }

        if (s_pendingPaths.Contains(fullPath))
        {
            holder = "it is already being opened";
            return true;
        }

        holder = string.Empty;
        return false;
    }

    public static void ReservePath(string fullPath) => s_pendingPaths.Add(fullPath);

    public static void ReleasePath(string fullPath) => s_pendingPaths.Remove(fullPath);

    public static Bundle? FindByName(string bundleName)
    {
        return s_byName.TryGetValue(bundleName, out Bundle? bundle) ? bundle : null;
    }

    public static void Add(Bundle bundle)
    {
        s_open.Add(bundle);
        s_byName.Add(bundle.BundleName, bundle);
        if (bundle.FilePath is { } path)
        {
            s_byPath.Add(path, bundle);
        }
    }

    public static void Remove(Bundle bundle)
    {
        s_open.Remove(bundle);
        s_byName.Remove(bundle.BundleName);
        if (bundle.FilePath is { } path)
        {
            s_byPath.Remove(path);
        }
    }

    public static void TrackLoaded(EngineObject loaded)
    {
        if (s_loaded.Count >= s_pruneAt)
        {
            Prune();
            s_pruneAt = Math.Max(64, s_loaded.Count * 2);
        }

        s_loaded.Add(new WeakReference<EngineObject>(loaded));
    }

    public static long LoadedObjectCount
    {
        get
        {
            Prune();
            return s_loaded.Count;
        }
    }

    public static long LoadedObjectBytes
    {
        get
        {
            Prune();
            long total = 0;
            foreach (WeakReference<EngineObject> reference in s_loaded)
            {
                if (reference.TryGetTarget(out EngineObject? target))
                {
                    total += target.SizeBytes;
                }
            }

            return total;
        }
    }

    private static void Prune()
    {
        s_loaded.RemoveAll(static r => !r.TryGetTarget(out EngineObject? target) || !EngineObject.Exists(target));
    }
}
