/*
 * Downloads one bundle from a rate-limited nginx with a stall limit shorter than the whole
 * transfer, then compares the stored file with the source. It follows a fixed order: write the
 * served file, start nginx, start the job, wait for idle, call Update, assert.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Orv.ContentFormats.Records;
using Orv.Tests.Shared;
using OrvGame.Net;
using OrvGame.Records;

namespace OrvGame.Tests.Net;

/// <summary>The downloader alone against nginx, without the game.</summary>
public sealed class NginxDownloadTests
{
    /// <summary>
    /// RunsGame = false takes the display check out of the skip reason, leaving only the one for
    /// nginx.
    /// </summary>
    [NginxFact(RunsGame = false)]
    public async Task SlowLink_BodyTakesLongerThanTheStallLimit_ArrivesWhole()
    {
        // 48 KB at 16 KB/s takes about three seconds, against a stall limit of two.
        using var dir = new TempDir();
        var body = new byte[48 * 1024];
        new Random(48).NextBytes(body);
        Directory.CreateDirectory(dir.Sub("root/1/ab"));
        File.WriteAllBytes(dir.Sub("root/1/ab/ab_zone"), body);
        using NginxServer nginx = await NginxServer.StartAsync(dir.Sub("root"), dir.Sub("nginx"), "        limit_rate 16k;");
        var reported = new System.Collections.Generic.List<string>();
        using var downloader = new BundleDownloader(new DeviceRecords(dir.Sub("device")), () => nginx.BaseUrl, TimeSpan.FromSeconds(2), reported.Add);

        DownloadJob job = downloader.Start("ab_zone", nginx.BaseUrl + "/1/ab/ab_zone", Md5Text.Of(body), body.Length);
        await downloader.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(60));
        downloader.Update();

        Assert.True(job.State == DownloadState.Done, job.Error);
        // A single attempt proves that the slow body was not cut off and resumed.
        Assert.Equal(1, job.Attempt);
        Assert.Empty(reported);
        Assert.Equal(body, File.ReadAllBytes(new DeviceRecords(dir.Sub("device")).BundlePath("ab_zone")));
    }
}
