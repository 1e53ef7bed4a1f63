using Orv.Engine.Logging;

namespace OrvAsset;

public partial class MobileAssetBundleLoader
{
    /// <summary>Starts the read of the bundle; called by the scheduler when the request budget hands this loader a slot.
    /// Every read ends in the completion report or the failure report.</summary>
    /// <remarks>This build has no source choice yet: it tries the device copy, whose read reports failure.</remarks>
    public override void LoadBundle()
    {
        bool toServer = isDownloadFileFailed;
        isDownloadFileFailed = false;
        if (toServer)
        {
            loadfromFlag = LoadFromFlag.FromServer;
            LoadFromServer();
        }
        else
        {
            loadfromFlag = LoadFromFlag.FromCache;
            LoadFromCachedFile();
        }
    }

    /// <summary>Reads the device copy asynchronously.</summary>
    protected virtual void LoadFromCachedFile() => FailRead();

    /// <summary>Reads the device copy synchronously.</summary>
    protected virtual void LoadFromCachedFileSync() => FailRead();

    /// <summary>Downloads the bundle from the server.</summary>
    protected virtual void LoadFromServer() => FailRead();

    /// <summary>Reads the copy inside the application package.</summary>
    protected virtual void LoadFromPackage() => FailRead();

    private void FailRead()
    {
        if (state == LoadState.State_Error)
        {
            return;
        }

        isLoading = true;
        EngineLog.Error("bundle load failed:" + bundleName);
        Error();
    }
}
