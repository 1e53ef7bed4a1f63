/*
 * Plays the client's part in a bundle load: the loaders announce bundles through AssetBundleEvent,
 * and a subscriber fetches each one on a worker thread, stores it in the cache directory and
 * records its digest. The main thread meanwhile turns the harness loop, in which the waiting
 * loaders poll the device table until they find their entry. A further worker keeps writing
 * unrelated entries, so lookups and writes overlap throughout. The file must be in place before
 * its record, since the record is what lets a loader open it.
 */
using System;
using System.IO;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Orv.Framework.Entities;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Loading;

/// <summary>A client receiver that downloads announced bundles on worker threads and records them in the device table
/// under its lock, while the loaders poll that table on the main thread.</summary>
public sealed class DeviceDownloadTests
{
    private static readonly HttpClient s_http = new();

    [Fact]
    public async Task Receiver_DownloadsOnWorkerThreads_EveryWaitingLoaderReadsTheDeviceCopy()
    {
        const int Count = 14;
        using var h = new FacadeHarness();
        for (int i = 0; i < Count; i++)
        {
            // Listed on the server only, so that each load has to be announced; b00x to b13x get
            // the ids 1 to 14.
            h.Bundle(i + 1, $"b{i:00}x", Place.Server, ver: 3);
        }

        h.Start();
        int downloads = 0;
        int failures = 0;
        OrvAssets.root = new Entity("client");
        OrvAssets.root.Subscribe<AssetBundleEvent>(e =>
        {
            AssetBundleData data = e.bundleData;
            string url = h.ServerDir + "/" + data.ver + "/" + OrvAssets.GetBundleDir(data.name) + "/" + data.name;
            string target = Path.Combine(h.CacheDir, OrvAssets.GetBundleDir(data.name), data.name);
            // Not awaited, so the handler returns at once and the main thread can go on turning
            // the loop that polls for the result.
            _ = Task.Run(async () =>
            {
                try
                {
                    byte[] body = await s_http.GetByteArrayAsync(url).ConfigureAwait(false);

                    // Stored whole under a temporary name first: the loader may open the file the moment it is recorded.
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    string temporary = target + ".part";
                    await File.WriteAllBytesAsync(temporary, body).ConfigureAwait(false);
                    File.Move(temporary, target, overwrite: true);
                    lock (h.DeviceRecords.SyncRoot)
                    {
                        h.DeviceRecords.Set(data.name, data.md5!);
                    }

                    Interlocked.Increment(ref downloads);
                }
                catch (HttpRequestException)
                {
                    // Nobody awaits this task, so a failed request is counted here for the test to
                    // see.
                    Interlocked.Increment(ref failures);
                }
            });
        });

        // Unrelated entries keep arriving from another worker while the loaders poll.
        using var stop = new CancellationTokenSource();
        Task noise = Task.Run(() =>
        {
            int n = 0;
            while (!stop.IsCancellationRequested)
            {
                // The remainder keeps the noise to 64 names, so later rounds overwrite entries
                // instead of growing the table. The digest uses n after its increment: the first
                // write is noise0 with m1.
                h.DeviceRecords.Set("noise" + (n++ % 64), "m" + n);
            }
        });

        var loads = new TaskProbe<AssetBundleInfo?>[Count];
        for (int i = 0; i < Count; i++)
        {
            loads[i] = h.Load($"b{i:00}x/asset.txt");
        }

        try
        {
            h.RunUntil(() => Array.TrueForAll(loads, l => l.IsDone), "every announced bundle to load");
        }
        finally
        {
            // Stopped in the finally block because the noise loop has no other end and would run
            // on if the wait above threw.
            stop.Cancel();
        }

        Assert.Equal(0, Volatile.Read(ref failures));
        Assert.Equal(Count, Volatile.Read(ref downloads));
        for (int i = 0; i < Count; i++)
        {
            AssetBundleInfo info = loads[i].Result!;
            // The path of the opened bundle proves that the loader read the stored file and did
            // not fetch the bundle from the server itself.
            Assert.Equal(Path.GetFullPath(h.DevicePathOf($"b{i:00}x")), info.bundle!.FilePath);
        }

        // Each of the 14 loads must have given its request slot back.
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
        await noise.WaitAsync(TimeSpan.FromSeconds(5));
    }
}
