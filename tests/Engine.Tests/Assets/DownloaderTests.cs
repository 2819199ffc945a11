/*
 * Tests which bundles a downloader picks and how it fetches them from a local test server that can
 * inject faults. A test builds and starts a package, sets faults on the host paths of single
 * bundles, creates a downloader, attaches callbacks before beginning, and then lets frames run
 * until it ends. Finished files land in the package cache, which in turn decides what a later
 * downloader still lists.
 */
using Engine.Assets;
using TestSupport;

namespace Engine.Tests.Assets;

public class DownloaderTests : PackageTestBase
{
    /// <summary>
    /// Tags that are not integers are skipped, and so is 99999999999, which does not fit an int;
    /// that leaves -3 as the smallest in the last case. With no integer tag at all the level is
    /// NoLevel.
    /// </summary>
    [Theory]
    [InlineData(new[] { "base", "20", "5" }, 5)]
    [InlineData(new[] { "base", "ui" }, BundleRecord.NoLevel)]
    [InlineData(new string[0], BundleRecord.NoLevel)]
    [InlineData(new[] { "-3", "7", "99999999999" }, -3)]
    public void A_bundle_level_is_its_smallest_integer_tag(string[] tags, int level)
    {
        var record = new BundleRecord { Name = "b", Size = 0, Hash = new string('0', 64), Tags = tags };
        Assert.Equal(level, record.Level);
    }

    /// <summary>
    /// A level includes the levels below it: remote_ui enters at 2, prefabs at 3, and remote_texts
    /// only under the very high limit. There it stands between the other two, since the manifest
    /// sets the order and not the level.
    /// </summary>
    [Theory]
    [InlineData(1, new string[0])]
    [InlineData(2, new[] { "remote_ui.assetbundle" })]
    [InlineData(3, new[] { "remote_ui.assetbundle", "prefabs.assetbundle" })]
    [InlineData(999999, new[] { "remote_ui.assetbundle", "remote_texts.assetbundle", "prefabs.assetbundle" })]
    public void The_download_list_by_level_holds_bundles_to_download_up_to_the_level_in_manifest_order(int level, string[] expected)
    {
        BuildAndStart();

        var downloader = Package.CreateResourceDownloaderByLevel(level, 2, 1, 10);

        Assert.Equal(expected, downloader.DownloadList.Select(b => b.Name));
        Assert.Equal(expected.Sum(b => Record(b).Size), downloader.TotalDownloadBytes);
    }

    [Fact]
    public void A_download_fetches_every_file_within_the_parallel_limit_with_notices_and_caches_them()
    {
        BuildAndStart();
        // Small delayed chunks stretch the downloads over several frames, so that they overlap and
        // the parallel limit can be observed.
        foreach (var b in new[] { "remote_ui.assetbundle", "remote_texts.assetbundle", "prefabs.assetbundle" })
            Server.InjectFault(HostPath(Record(b)), Fault.SlowChunks(64, TimeSpan.FromMilliseconds(1)));
        var downloader = Package.CreateResourceDownloader(2, 1, 10);
        var begun = new List<string>();
        var succeeded = new List<string>();
        var finished = new List<bool>();
        var maxActive = 0;
        long lastBytes = 0;
        downloader.DownloadFileBeginCallback = (name, _) => begun.Add(name);
        downloader.DownloadFileSucceedCallback = (name, _) => succeeded.Add(name);
        downloader.DownloadFinishCallback = finished.Add;
        var lastCount = 0;
        // Checks on every notice that the byte count never runs backwards, and samples how many
        // downloads are active at that moment.
        downloader.DownloadUpdateCallback = (_, count, _, bytes) =>
        {
            lastCount = count;
            Assert.True(bytes >= lastBytes);
            lastBytes = bytes;
            maxActive = Math.Max(maxActive, downloader.ActiveDownloads.Count);
        };

        downloader.BeginDownload();
        Wait(downloader);

        Assert.Equal(OperationStatus.Succeed, downloader.Status);
        Assert.Equal([true], finished);
        Assert.Equal(3, begun.Count);
        Assert.Equal(3, lastCount);
        // Sorted on both sides, because files downloaded in parallel may finish in another order
        // than they began.
        Assert.Equal(begun.Order(), succeeded.Order());
        Assert.InRange(maxActive, 1, 2);
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        Assert.Equal(3, CachedFiles().Length);
        // A new downloader finds all three in the cache and has nothing left to list.
        Assert.Empty(Package.CreateResourceDownloader(2, 1, 10).DownloadList);
    }

    [Fact]
    public void A_file_that_fails_twice_is_retried_and_one_that_keeps_failing_fails_the_download()
    {
        BuildAndStart();
        var ui = HostPath(Record("remote_ui.assetbundle"));
        // Two failures and then success: with two retries allowed, the third request gets the
        // file.
        Server.InjectFault(ui, Fault.ResetConnection(), times: 2);

        var retried = Package.CreateResourceDownloaderByLevel(2, 1, failedTryAgain: 2, timeout: 10);
        retried.BeginDownload();
        Assert.Equal(OperationStatus.Succeed, Wait(retried).Status);
        Assert.Equal(3, Server.RequestsTo(ui).Count);

        var news = HostPath(Record("remote_texts.assetbundle"));
        // Given without a number of times, the fault answers each request, so one try and one
        // retry make two requests.
        Server.InjectFault(news, Fault.Status(503, "busy"));
        var failing = Package.CreateResourceDownloader(1, failedTryAgain: 1, timeout: 10);
        var errors = new List<string>();
        // Starts as null so that a finish notice that never came is told apart from one reporting
        // failure; the assertion rejects null too.
        bool? finish = null;
        failing.DownloadErrorCallback = (name, _) => errors.Add(name);
        failing.DownloadFinishCallback = ok => finish = ok;
        failing.BeginDownload();

        Assert.Equal(OperationStatus.Failed, Wait(failing).Status);
        Assert.False(finish);
        Assert.Equal(["remote_texts.assetbundle"], errors);
        Assert.Equal(2, Server.RequestsTo(news).Count);
    }

    [Fact]
    public void A_file_download_that_ended_leaves_no_try_listening_to_the_stop_of_its_download()
    {
        BuildAndStart();
        var ui = Record("remote_ui.assetbundle");
        // One reset forces a second try, so the token examined below belongs to a retry.
        Server.InjectFault(HostPath(ui), Fault.ResetConnection(), times: 1);
        using var stop = new CancellationTokenSource();
        var download = new BundleDownload(ui, Package.Cache!, retries: 1, timeoutSeconds: 10, stop.Token);

        PackageTasks.Start(download.Run(), e => Assert.Fail(e.Message));
        Assert.True(Runner.RunUntil(() => download.IsDone, 30));
        var lastTry = download.LatestTryToken!.Value;
        // Cancelled only after the download has ended. A try still linked to this source would
        // have its token cancelled along with it.
        stop.Cancel();

        Assert.True(download.Succeeded, download.Error);
        Assert.False(lastTry.IsCancellationRequested);
    }

    [Fact]
    public void A_file_that_stalls_times_out_on_the_virtual_clock_and_a_cancel_stops_without_a_finish_notice()
    {
        BuildAndStart();
        Runner.Step = TimeSpan.FromSeconds(0.25);
        // Long frames: give the first bytes real time to arrive before virtual time runs on, even on a busy machine.
        Runner.IoGrace = TimeSpan.FromMilliseconds(40);
        var ui = HostPath(Record("remote_ui.assetbundle"));
        // The server sends ten bytes and then goes quiet with no error, so only the timeout can
        // end this download.
        Server.InjectFault(ui, Fault.StallAfterBytes(10));
        var stalled = Package.CreateResourceDownloaderByLevel(2, 1, failedTryAgain: 0, timeout: 5);
        var started = Runner.Clock.Seconds;
        stalled.BeginDownload();
        Assert.Equal(OperationStatus.Failed, Wait(stalled, 60).Status);
        // Measured on the runner's clock, where a frame counts 0.25 s: five seconds are 20 frames,
        // and the upper bound allows for the first bytes and the closing frames.
        Assert.InRange(Runner.Clock.Seconds - started, 5, 7);
        Assert.Contains("no data for 5 s", stalled.Error);

        // The stall is still in force, and three frames are far short of the 60 s timeout, so this
        // download is surely unfinished when it is cancelled.
        var cancelled = Package.CreateResourceDownloaderByLevel(2, 1, failedTryAgain: 0, timeout: 60);
        var finished = false;
        cancelled.DownloadFinishCallback = _ => finished = true;
        cancelled.BeginDownload();
        Runner.RunFrames(3);
        cancelled.CancelDownload();
        // Extra frames in which a late finish notice would still be delivered.
        Runner.RunFrames(5);
        Assert.Equal("User cancel.", cancelled.Error);
        Assert.False(finished);
        // The few bytes that did arrive must not be left behind as a cached file by either
        // download.
        Assert.Empty(CachedFiles());
    }

    [Fact]
    public void Clearing_the_cache_removes_the_downloaded_bundles()
    {
        BuildAndStart();
        var all = Package.CreateResourceDownloader(3, 0, 10);
        all.BeginDownload();
        Wait(all);
        // These are all the bundles that are not already at hand locally, so the cache holds three
        // files and no more.
        Assert.Equal(3, CachedFiles().Length);
        Assert.False(Package.IsBundleNeedDownloadFromRemote("prefabs.assetbundle"));

        Assert.Equal(OperationStatus.Succeed, Wait(Package.ClearCacheFilesAsync()).Status);

        Assert.Empty(CachedFiles());
        Assert.True(Package.IsBundleNeedDownloadFromRemote("prefabs.assetbundle"));
    }
}
