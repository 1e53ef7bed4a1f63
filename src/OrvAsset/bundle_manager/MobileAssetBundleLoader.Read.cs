using System;
using System.Globalization;
using Orv.Engine.Async;
using Orv.Engine.Bundles;
using Orv.Engine.Http;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Engine.Objects;
using Orv.Engine.Timing;
using Orv.Framework.Events;
using Orv.Framework.Tasks;

namespace OrvAsset;

public partial class MobileAssetBundleLoader
{
    private const int CachedFileAttempts = 3;
    private const int ServerPollMilliseconds = 33;
    private const float ServerWaitLimitSeconds = 180f;
    private const long ServerReadMarginBytes = 64 * 1024;
    private const long ServerReadMarginDivisor = 64;

    // Frame time summed over the polls of the current server wait, in scaled game seconds.
    private float _time;

    private string? _readLocation;
    private int _readAttemptsLeft;
    private Action<AsyncOperation>? _onFileRead;

    /// <summary>
    /// Starts the read of the bundle; called by the scheduler when the request budget hands this loader a slot. Picks
    /// the source from the record tables (the device copy when the device record holds the catalogue's md5, else the
    /// package copy when the package record is empty or holds that md5, else the server, after announcing the bundle
    /// with <see cref="AssetBundleEvent"/> and waiting for the client to fetch it) and returns once the read has started.
    /// </summary>
    /// <remarks>
    /// Every read ends in the completion or the failure report, except a server wait that a <see cref="OrvAssets.ReLogin"/>
    /// ends: that load is given up, its callbacks receive null and its request slot comes back. A bundle name that would
    /// leave its base location, one without a bundle directory, and a load made before
    /// <see cref="OrvAssets.SetRecordFileDic"/> fail with an error line instead of reading. Main thread only.
    /// </remarks>
    public override void LoadBundle()
    {
        RunLoad().Forget();
    }

    /// <summary>Reads the device copy at <see cref="_assetBundleCachedFile"/> with the engine's asynchronous open, up to 3
    /// attempts back to back; after the third failure logs "bundle load failed:" and the bundle name and reports failure.</summary>
    protected virtual void LoadFromCachedFile()
    {
        if (state == LoadState.State_Error)
        {
            return;
        }

        ReadFile(_assetBundleCachedFile!, CachedFileAttempts);
    }

    /// <summary>Reads the device copy at <see cref="_assetBundleCachedFile"/> once with the engine's synchronous open, on the
    /// main thread: the report is made before this returns.</summary>
    protected virtual void LoadFromCachedFileSync()
    {
        if (state == LoadState.State_Error)
        {
            return;
        }

        isLoading = true;
        _bundle = Bundle.LoadFromFile(_assetBundleCachedFile!);
        if (EngineObject.Exists(_bundle))
        {
            Complete();
            return;
        }

        FailRead();
    }

    /// <summary>Downloads the bundle at <see cref="_assetBundleServerFile"/> straight into an open bundle; any result other
    /// than success reports failure. Nothing is written to the device.</summary>
    /// <remarks>
    /// The download has no time-out while bytes keep arriving, but fails as a connection error when none arrives for
    /// <see cref="OrvAssetSettings.serverReadStallSeconds"/> of real time. Its body may not pass the catalogue
    /// record's <c>size</c> by more than a small margin. When the record's <c>md5</c> is 32 hexadecimal digits, the
    /// bytes are tested against it before the bundle is opened, and a mismatch fails the read with the error line
    /// "bundle download md5 mismatch:" + bundle name + ", expected: " + md5 + ", actual: " + md5 of the bytes; no other
    /// failure writes a line of this read's own.
    /// </remarks>
    protected virtual void LoadFromServer()
    {
        if (state == LoadState.State_Error)
        {
            return;
        }

        DownloadAsync().Forget();
    }

    /// <summary>Reads the package copy at <see cref="_assetBundleSourceFile"/> once with the engine's asynchronous open.</summary>
    protected virtual void LoadFromPackage()
    {
        if (state == LoadState.State_Error)
        {
            return;
        }

        ReadFile(_assetBundleSourceFile!, 1);
    }

    private async OrvTask RunLoad()
    {
        // The bundle directory is worked out once for the checks and the location of this read: the rule compares
        // under the current culture, the dearest step of a read's start on the main thread.
        string bundleDir = OrvAssets.GetBundleDir(bundleName);
        if (!CanRead(bundleDir))
        {
            Error();
            return;
        }

        LoadFromFlag source = GetLoadFromFlag();
        loadfromFlag = source;
        switch (source)
        {
            case LoadFromFlag.FromCache:
                _assetBundleCachedFile = CachedFileLocation(bundleDir);
                if (AssetsSystem.settings is { SYNC_LOAD_BUNDLE: not 0 })
                {
                    LoadFromCachedFileSync();
                }
                else
                {
                    LoadFromCachedFile();
                }

                return;
            case LoadFromFlag.FromPackage:
                _assetBundleSourceFile = PackageFileLocation(bundleDir);
                LoadFromPackage();
                CollectSubpackageAsset.CacheSubpackage(bundleName);
                CollectSubpackageAsset.CollectRes(bundleName);
                return;
            default:
                isDownloadFileFailed = false;
                _time = 0f;
                Announce();
                await WaitForDownload();
                return;
        }
    }

    private LoadFromFlag GetLoadFromFlag()
    {
        string? md5 = bundleData?.md5;
        if (OrvAssets.IsFileInSd(bundleName, md5))
        {
            return LoadFromFlag.FromCache;
        }

        return OrvAssets.IsFileInApp(bundleName, md5) ? LoadFromFlag.FromPackage : LoadFromFlag.FromServer;
    }

    // Names come from a downloaded catalogue: one that would climb out of its base location must not be read, nor
    // handed to the client to store.
    private bool CanRead(string bundleDir)
    {
        string reason;
        if (!OrvAssets.hasRecordTables)
        {
            reason = " (no record tables: OrvAssets.SetRecordFileDic was not called)";
        }
        else if (!OrvAssets.IsSafeBundleName(bundleName, bundleDir))
        {
            reason = " (the name would leave its base location)";
        }
        else if (bundleDir.Length == 0)
        {
            reason = " (the name has no bundle directory)";
        }
        else
        {
            return true;
        }

        EngineLog.Error("bundle load failed:" + bundleName + reason);
        return false;
    }

    private void Announce()
    {
        try
        {
            EventBus.Publish(OrvAssets.root, new AssetBundleEvent(bundleData!));
        }
        catch (Exception e)
        {
            // The receiver is client code; its failure must not end the wait without a report. The wait still ends by
            // its limit, by SetLoaderDownloadFailed, or by a new instance.
            EngineLog.Error($"receiver of {nameof(AssetBundleEvent)} for {bundleName} failed: {e}");
        }
    }

    private async OrvTask WaitForDownload()
    {
        while (true)
        {
            if (OrvAssets.isNewInstance)
            {
                // Nobody would ever hear of this load otherwise: give it up, so its callers get null and its slot of
                // the request budget comes back. The loader is reset and can load again for the new instance.
                EngineLog.Warning("bundle wait ended by a new instance:" + bundleName);
                assetSystem.AbandonLoader(this);
                return;
            }

            if (OrvAssets.IsFileInSd(bundleName, bundleData?.md5))
            {
                _assetBundleCachedFile = CachedFileLocation(OrvAssets.GetBundleDir(bundleName));
                LoadFromCachedFile();
                return;
            }

            // One frame per poll, not the time since the last poll: the limit counts game frames the loader has seen.
            _time += EngineTime.DeltaTime;
            if (_time > ServerWaitLimitSeconds || isDownloadFileFailed)
            {
                _assetBundleServerFile = ServerFileLocation();
                LoadFromServer();
                return;
            }

            await TimedWait.Milliseconds(ServerPollMilliseconds);
        }
    }

    // The device copy and the package copy are read alike; only the device copy gets more than one attempt, each
    // started at once after the last one failed. The open's completion event goes on with the load directly, on the
    // main thread inside the open's completion, as an await of it would, without a task per read.
    // The read's location and remaining attempts are kept on the loader, which has one read at a time, so the
    // completion handler is one delegate per loader instead of a closure per read.
    private void ReadFile(string location, int attempts)
    {
        BundleOpenOperation open = Bundle.LoadFromFileAsync(location);
        isLoading = true;
        _readLocation = location;
        _readAttemptsLeft = attempts - 1;
        open.Completed += _onFileRead ??= OnFileRead;
    }

    private void OnFileRead(AsyncOperation operation)
    {
        var open = (BundleOpenOperation)operation;
        string location = _readLocation!;
        int attemptsLeft = _readAttemptsLeft;
        _bundle = open.Bundle;
        if (EngineObject.Exists(_bundle))
        {
            Complete();
        }
        else if (attemptsLeft > 0)
        {
            ReadFile(location, attemptsLeft);
        }
        else
        {
            FailRead();
        }
    }

    private async OrvTask DownloadAsync()
    {
        WebRequest request = WebRequest.GetBundle(_assetBundleServerFile!);
        try
        {
            // The server is not trusted to end or to keep talking: the body is bounded by what the catalogue says the
            // file weighs, and a transfer that goes silent fails instead of holding its slot of the budget for good.
            request.MaxBodyBytes = ServerReadLimit(bundleData?.size ?? 0);
            request.StallTimeout = OrvAssetSettings.ServerReadStallSecondsOf(AssetsSystem.settings);

            // Another bundle's bytes under this name would register the wrong bundle and then block the right one.
            string? md5 = bundleData?.md5;
            bool checksMd5 = WebRequest.IsMd5Text(md5);
            if (checksMd5)
            {
                request.ExpectedMd5 = md5;
            }

            isLoading = true;
            await request.SendWebRequest();
            if (request.Result == WebRequestResult.Success)
            {
                _bundle = request.Bundle;
                Complete();
            }
            else
            {
                if (checksMd5 && request.ReceivedMd5 is { } actual && !string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase))
                {
                    EngineLog.Error("bundle download md5 mismatch:" + bundleName + ", expected: " + md5 + ", actual: " + actual);
                }

                Error();
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    // The catalogue's size is the file's length; the margin keeps a record a little off from failing a good download.
    // A record without a size leaves the request's own limit.
    private static long ServerReadLimit(long size)
    {
        if (size <= 0)
        {
            return WebRequest.DefaultMaxBodyBytes;
        }

        // No download can be longer than an array, and capping first keeps the sum from overflowing.
        long file = Math.Min(size, Array.MaxLength);
        return file + (file / ServerReadMarginDivisor) + ServerReadMarginBytes;
    }

    private void FailRead()
    {
        _bundle = null;
        EngineLog.Error("bundle load failed:" + bundleName);
        Error();
    }

    // Locations are built afresh each time, from the base locations held at that moment.
    private string CachedFileLocation(string bundleDir) =>
        PathUtility.Combine(assetSystem.pathResolver.cacheDirPath, bundleDir, bundleName);

    private string PackageFileLocation(string bundleDir) =>
        PathUtility.Combine(assetSystem.pathResolver.packageDirPath, bundleDir, bundleName);

    // An address, not a file path: each part made from the name is escaped, so a "#", "?" or "%" in a catalogue name
    // stays part of the path instead of ending it or escaping what follows.
    private string ServerFileLocation() =>
        PathUtility.CombineAddress(
            assetSystem.pathResolver.serverDirPath,
            (bundleData?.ver ?? 0).ToString(CultureInfo.InvariantCulture),
            OrvAssets.GetBundleDir(bundleName),
            bundleName);
}
