using System;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Orv.ContentFormats.Files;
using Orv.ContentFormats.Records;
using OrvAsset;

namespace OrvGame.Net;

/// <summary>The loose files the catalogue lists as patches: fetched once, checked by md5, kept in the device folder.</summary>
internal static class PatchFiles
{
    public const string MotdName = "motd.txt";

    /// <summary>The message of the day, from the device copy when its md5 matches the catalogue, else from the server; null when neither works.</summary>
    public static async Task<string?> ReadMotdAsync(string serverUrl, string deviceDir)
    {
        // The patch table is read on the main thread; the file work runs on a worker.
        if (!OrvAssets.GetPatchDic().TryGetValue(MotdName, out AssetBundleData? record) || record.md5 is not { } md5)
        {
            return null;
        }

        string local = Path.Combine(deviceDir, "patches", MotdName);
        return await Task.Run(async () =>
        {
            if (File.Exists(local))
            {
                byte[] cached = await File.ReadAllBytesAsync(local).ConfigureAwait(false);
                if (Md5Text.Of(cached) == md5)
                {
                    return Encoding.UTF8.GetString(cached).Trim();
                }
            }

            try
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                byte[] body = await http.GetByteArrayAsync($"{serverUrl}/patches/{MotdName}").ConfigureAwait(false);
                if (Md5Text.Of(body) != md5)
                {
                    return null;
                }

                AtomicFile.WriteAllBytes(local, body);
                return Encoding.UTF8.GetString(body).Trim();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return null;
            }
        }).ConfigureAwait(true);
    }
}
