using System;
using System.Globalization;
using Orv.Engine.Files;
using Orv.Engine.Http;
using Orv.Engine.Logging;
using Orv.Framework.Tasks;

namespace OrvAsset;

public partial class AssetsSystem
{
    /// <summary>How many times the catalogue download is tried before <see cref="LoadDepInfo"/> gives up.</summary>
    internal const int CatalogueDownloadAttempts = 3;

    /// <summary>The time-out of one catalogue download attempt, in seconds. Tests shorten it so that a server slower
    /// than the time-out does not cost them real seconds.</summary>
    internal static int s_catalogueTimeoutSeconds = 10;

    private const string PackedCatalogueFolder = "Bundles/";

    /// <summary>
    /// Reads the bundle catalogue from the first source that exists and merges it into the catalogue reader: the device
    /// copy at <paramref name="sdVersionPath"/>; the packed copy "Bundles/" + the file name of
    /// <paramref name="versionPath"/> inside the application package; the file at <paramref name="versionPath"/>; else a
    /// download of <paramref name="serverVersionPath"/> (10 s time-out, at most 3 attempts, a body of at most
    /// <see cref="OrvAssetSettings.catalogueMaxBytes"/>), which is parsed and then, when
    /// <paramref name="sdVersionPath"/> is not empty, stored there as the device copy.
    /// </summary>
    /// <param name="versionPath">The catalogue shipped with the application, as a plain file path; its file name also
    /// names the packed copy.</param>
    /// <param name="sdVersionPath">The device copy of the catalogue; may be empty.</param>
    /// <param name="serverVersionPath">The full address of the catalogue on the download server.</param>
    /// <returns>
    /// True when a catalogue was read and parsed; false when all three download attempts failed (each is logged as
    /// "download file failed: {0}, error: {1}, result: {2}, responseCode: {3}"). Faulted with the error when reading a
    /// source, parsing (<see cref="CatalogueException"/>) or writing the device copy fails; no other source is tried then.
    /// </returns>
    /// <remarks>
    /// No source is tested for content or age: a device copy, whatever it holds, hides the others. Local sources are read
    /// and parsed on the main thread within the call, so the task is already complete when it returns; only the download
    /// waits, resuming on the main thread. The task is pooled: await it once.
    /// </remarks>
    public async OrvTask<bool> LoadDepInfo(string? versionPath, string? sdVersionPath, string? serverVersionPath)
    {
        if (LocalFiles.Exists(sdVersionPath))
        {
            InitVersionInfo(LocalFiles.ReadAllBytes(sdVersionPath!));
            return true;
        }

        string packedName = PackedCatalogueFolder + LocalFiles.GetFileName(versionPath);
        if (ApplicationPackage.Exists(packedName))
        {
            InitVersionInfo(ApplicationPackage.ReadAllBytes(packedName));
            return true;
        }

        if (LocalFiles.Exists(versionPath))
        {
            InitVersionInfo(LocalFiles.ReadAllBytes(versionPath!));
            return true;
        }

        ArgumentNullException.ThrowIfNull(serverVersionPath);
        for (int attempt = 0; attempt < CatalogueDownloadAttempts; attempt++)
        {
            WebRequest request = WebRequest.Get(serverVersionPath);
            try
            {
                request.Timeout = s_catalogueTimeoutSeconds;

                // The whole catalogue is held in memory to be parsed: a server that announces or sends more than the
                // setting allows fails the attempt instead of growing the heap.
                request.MaxBodyBytes = OrvAssetSettings.CatalogueMaxBytesOf(settings);
                await request.SendWebRequest();
                if (request.Result == WebRequestResult.Success)
                {
                    byte[] bytes = request.Data ?? [];

                    // Parsed before it is stored: a catalogue that cannot be read never becomes the device copy.
                    InitVersionInfo(bytes);
                    if (!string.IsNullOrEmpty(sdVersionPath))
                    {
                        LocalFiles.WriteAllBytes(sdVersionPath, bytes);
                    }

                    return true;
                }

                EngineLog.Error(string.Format(
                    CultureInfo.InvariantCulture,
                    "download file failed: {0}, error: {1}, result: {2}, responseCode: {3}",
                    serverVersionPath,
                    request.Error,
                    request.Result,
                    request.ResponseCode));
            }
            finally
            {
                request.Dispose();
            }
        }

        return false;
    }

    // The reader is made before the bytes are parsed, so a first catalogue that fails to parse still leaves a reader
    // holding what was added before the failure. The buffer passes to the reader, whose records keep views into it.
    private void InitVersionInfo(byte[] bytes)
    {
        _depInfoReader ??= new AssetBundleDataReader();
        _depInfoReader.Init(bytes);
    }

    /// <summary>Drops the catalogue reader, as before the first catalogue was read, so that tests can check what the
    /// package answers without one.</summary>
    internal void ForgetCatalogueReader()
    {
        _depInfoReader = null;
    }
}
