/*
 * Drives the package's downloads against a loopback content host and checks what gets listed,
 * fetched, retried, resumed, cancelled and cached. A test builds and starts the package through
 * the base class, puts a fault or its own handler on a bundle's host path, and then runs frames
 * until the operation ends. Three bundles of the map are not built in: remote_ui with tag 2,
 * remote_texts without tags and prefabs with tag 3. A downloader for level 2 therefore fetches
 * remote_ui alone, which keeps many tests to one file. Pauses and timeouts are measured on the
 * runner's virtual clock.
 */
using Engine.Assets;
using TestSupport;

namespace Engine.Tests.Assets;

public class DownloaderTests : PackageTestBase
{
    /// <summary>
    /// Tags that are not integers are passed over, so "base", "20", "5" gives 5, and a list without
    /// an integer gives NoLevel. 99999999999 does not fit an int; it must neither throw nor
    /// displace -3.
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
    /// At level 1 the list is empty although texts.assetbundle has tag 1, because that bundle is
    /// built in. remote_texts has no tags and so no level; it joins only at 999999, between the two
    /// others, where the manifest has it.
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
        // The total comes from the sizes in the manifest and is known before the download begins.
        Assert.Equal(expected.Sum(b => Record(b).Size), downloader.TotalDownloadBytes);
    }

    [Fact]
    public void A_download_fetches_every_file_within_the_parallel_limit_with_notices_and_caches_them()
    {
        BuildAndStart();
        // Tiny chunks with a delay stretch each transfer, so that downloads overlap and the
        // parallel limit of 2 has something to limit.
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
        // Runs during the download: the byte total may stand still but must not fall from one
        // notice to the next, and each notice samples how many files are active.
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
        // Both lists are sorted, because with two files in flight the order of finishing can
        // differ from the order of starting.
        Assert.Equal(begun.Order(), succeeded.Order());
        Assert.InRange(maxActive, 1, 2);
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        Assert.Equal(3, CachedFiles().Length);
        // A new downloader compares the manifest with the cache, so after a full download it has
        // nothing left to list.
        Assert.Empty(Package.CreateResourceDownloader(2, 1, 10).DownloadList);
    }

    [Fact]
    public void A_file_that_fails_twice_is_retried_and_one_that_keeps_failing_fails_the_download()
    {
        BuildAndStart();
        var ui = HostPath(Record("remote_ui.assetbundle"));
        // Two resets and two allowed retries: tries 1 and 2 fail and try 3 delivers, which makes
        // the 3 requests checked below.
        Server.InjectFault(ui, Fault.ResetConnection(), times: 2);

        var retried = Package.CreateResourceDownloaderByLevel(2, 1, failedTryAgain: 2, timeout: 10);
        retried.BeginDownload();
        Assert.Equal(OperationStatus.Succeed, Wait(retried).Status);
        Assert.Equal(3, Server.RequestsTo(ui).Count);

        var news = HostPath(Record("remote_texts.assetbundle"));
        Server.InjectFault(news, Fault.Status(503, "busy"));
        // remote_ui is cached by now, so this list starts with remote_texts. One retry means 1 + 1
        // = 2 requests, and the error notice comes once for the file, not once for each try.
        var failing = Package.CreateResourceDownloader(1, failedTryAgain: 1, timeout: 10);
        var errors = new List<string>();
        // Starts as null so that the check for false also fails when no finish notice arrives.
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
        Server.InjectFault(HostPath(ui), Fault.ResetConnection(), times: 1);
        using var stop = new CancellationTokenSource();
        // Built directly rather than through a downloader, so that the test owns the stop token
        // and can cancel it after the end.
        var download = new BundleDownload(ui, Package.Cache!, retries: 1, timeoutSeconds: 10, stop.Token);

        PackageTasks.Start(download.Run(), e => Assert.Fail(e.Message));
        Assert.True(Runner.RunUntil(() => download.IsDone, 30));
        // The first try was reset, so this token belongs to the second one. It is taken before the
        // cancel: if that try were still linked to the stop token, cancelling would show on it.
        var lastTry = download.LatestTryToken!.Value;
        stop.Cancel();

        Assert.True(download.Succeeded, download.Error);
        Assert.False(lastTry.IsCancellationRequested);
    }

    [Fact]
    public void A_file_that_stalls_times_out_on_the_virtual_clock_and_a_cancel_stops_without_a_finish_notice()
    {
        BuildAndStart();
        // With 0.25 s a frame, the 5 s timeout passes in about 20 frames instead of 5 real
        // seconds.
        Runner.Step = TimeSpan.FromSeconds(0.25);
        // Long frames: give the first bytes real time to arrive before virtual time runs on, even on a busy machine.
        Runner.IoGrace = TimeSpan.FromMilliseconds(40);
        var ui = HostPath(Record("remote_ui.assetbundle"));
        Server.InjectFault(ui, Fault.StallAfterBytes(10));
        var stalled = Package.CreateResourceDownloaderByLevel(2, 1, failedTryAgain: 0, timeout: 5);
        var started = Runner.Clock.Seconds;
        stalled.BeginDownload();
        Assert.Equal(OperationStatus.Failed, Wait(stalled, 60).Status);
        // The timeout counts from the last data received, not from the start, so the elapsed time
        // may exceed 5 s by the frames before the 10 bytes came.
        Assert.InRange(Runner.Clock.Seconds - started, 5, 7);
        Assert.Contains("no data for 5 s", stalled.Error);

        // The host still stalls. A timeout of 60 s lies far beyond the 3 frames (0.75 s) run
        // before the cancel, so only the cancel can end this download.
        var cancelled = Package.CreateResourceDownloaderByLevel(2, 1, failedTryAgain: 0, timeout: 60);
        var finished = false;
        cancelled.DownloadFinishCallback = _ => finished = true;
        cancelled.BeginDownload();
        Runner.RunFrames(3);
        cancelled.CancelDownload();
        // Gives a late finish notice the chance to show up before its absence is checked.
        Runner.RunFrames(5);
        Assert.Equal("User cancel.", cancelled.Error);
        Assert.False(finished);
        Assert.Empty(CachedFiles());
    }

    /// <summary>Serves the bundle as a file host does: "Range: bytes=N-" gets 206 with the rest. Records the body bytes of each answer.</summary>
    private List<long> ServeWithRanges(BundleRecord record)
    {
        var body = File.ReadAllBytes(Path.Combine(HostFolder, record.FileName));
        var sent = new List<long>();
        Server.Map(HostPath(record), async context =>
        {
            var range = context.Request.Headers.Range.ToString();
            var from = 0L;
            // Cuts the number out of the header: "bytes=100-" gives 100. A missing header, a
            // closed range such as "bytes=0-99" or a failed parse leaves 0, and the whole body
            // goes out with status 200.
            if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-') && long.TryParse(range[6..^1], out from))
            {
                context.Response.StatusCode = 206;
                // The last position is inclusive: from 100 in a body of 400 bytes gives "bytes
                // 100-399/400".
                context.Response.Headers.ContentRange = $"bytes {from}-{body.Length - 1}/{body.Length}";
            }
            context.Response.ContentLength = body.Length - from;
            lock (sent) sent.Add(body.Length - from);
            await context.Response.Body.WriteAsync(body.AsMemory((int)from));
        });
        return sent;
    }

    /// <summary>The next start of the package on the same cache, as the next run of the game does.</summary>
    private void StartAgain()
    {
        // Start creates the package anew, so the old one has to go first. The cache folder stays,
        // and the manifest must be activated again before a downloader can list bundles.
        AssetPackages.Destroy();
        Assert.Equal(OperationStatus.Succeed, Start().Status);
        Assert.Equal(OperationStatus.Succeed, Wait(Package.UpdatePackageManifestAsync("v2")).Status);
    }

    /// <summary>
    /// Level 2 selects remote_ui alone. The operation is returned finished but possibly failed; the
    /// caller checks its status.
    /// </summary>
    private PackageDownloadOperation DownloadUi(int failedTryAgain)
    {
        var download = Package.CreateResourceDownloaderByLevel(2, 1, failedTryAgain, timeout: 10);
        download.BeginDownload();
        return Wait(download);
    }

    /// <summary>
    /// The cases differ in the second run: the host honours the Range header, ignores it, or
    /// honours it while the kept beginning is damaged on disk.
    /// </summary>
    [Theory]
    [InlineData("ranges")]
    [InlineData("no ranges")]
    [InlineData("damaged beginning")]
    public void A_download_cut_off_at_30_percent_resumes_at_the_next_start_and_only_a_good_whole_file_is_cached(string host)
    {
        // Makes the bundle large enough for a cut at 30 percent to leave a real beginning. It has
        // to be written before the build, which packs remote/ui; the fixed seed repeats the same
        // bytes in each run.
        var big = new byte[300_000];
        new Random(3).NextBytes(big);
        File.WriteAllBytes(Temp.File("content/remote/ui/big.bin"), big);
        BuildAndStart();
        var ui = Record("remote_ui.assetbundle");
        // Without this handler the path keeps the plain answer mapped by the build, which sends
        // the whole file whatever the Range header asks.
        var sent = host == "no ranges" ? null : ServeWithRanges(ui);
        Server.InjectFault(HostPath(ui), Fault.TruncateAfterBytes((int)(ui.Size * 3 / 10)), times: 1);

        Assert.Equal(OperationStatus.Failed, DownloadUi(failedTryAgain: 0).Status);
        var partial = Assert.Single(UnfinishedFiles());
        var kept = new FileInfo(partial).Length;
        // The client may have stored less than the host sent before the cut, so the kept length is
        // bounded here and used below as measured.
        Assert.InRange(kept, 1, ui.Size * 3 / 10);
        Assert.Empty(CachedFiles());
        if (host == "damaged beginning")
        {
            // Flipping the first byte keeps the length, so the resume still asks from the same
            // position and only the hash of the whole file can reveal the damage.
            var bytes = File.ReadAllBytes(partial);
            bytes[0] ^= 0xFF;
            File.WriteAllBytes(partial, bytes);
        }
        // Forgets the answer of the first run, so that the list holds only what the resumed run
        // was sent.
        sent?.Clear();

        StartAgain();
        // The one retry is for the damaged case, which needs a second request; the other cases
        // must finish with the first, as the request lists below show.
        Assert.Equal(OperationStatus.Succeed, DownloadUi(failedTryAgain: 1).Status);

        // Skips the request that was cut off; a request without a Range header appears as "none".
        var requests = Server.RequestsTo(HostPath(ui)).Skip(1).Select(r => r.Header("Range") ?? "none").ToArray();
        Assert.Equal(File.ReadAllBytes(Path.Combine(HostFolder, ui.FileName)), File.ReadAllBytes(Assert.Single(CachedFiles())));
        Assert.Empty(UnfinishedFiles());
        switch (host)
        {
            case "ranges":
                Assert.Equal([$"bytes={kept}-"], requests);
                Assert.Equal([ui.Size - kept], sent);
                break;
            // The client asks for the rest but gets the whole file, and has to take it as such:
            // one request is enough and the cached file still equals the host's.
            case "no ranges":
                Assert.Equal([$"bytes={kept}-"], requests);
                break;
            default:
                // The rest arrives, the whole fails its SHA-256, and the next try starts from byte 0.
                Assert.Equal([$"bytes={kept}-", "none"], requests);
                Assert.Equal([ui.Size - kept, ui.Size], sent);
                break;
        }
    }

    [Fact]
    public void At_start_the_cache_drops_unfinished_temporary_files_and_later_the_partial_files_of_bundles_it_no_longer_lists()
    {
        // Only builds, so that the leftover files can be planted before the package starts.
        Build();
        var ui = Record("remote_ui.assetbundle");
        var manifests = Path.Combine(CacheFolder, "Main_Res", "manifests");
        var crashed = Path.Combine(CacheFilesFolder, $".{ui.FileName}.{Guid.NewGuid():N}.tmp");
        var manifestWrite = Path.Combine(manifests, $".Main_Res_v2.json.{Guid.NewGuid():N}.tmp");
        // The .part files carry the name of a bundle: this one is in the manifest, the next one is
        // not.
        var resumable = Path.Combine(CacheFilesFolder, $".{ui.FileName}.part");
        var outdated = Path.Combine(CacheFilesFolder, $".{new string('a', 64)}.bundle.part");
        Directory.CreateDirectory(CacheFilesFolder);
        Directory.CreateDirectory(manifests);
        foreach (var file in new[] { crashed, manifestWrite, resumable, outdated }) File.WriteAllBytes(file, new byte[100]);

        Assert.Equal(OperationStatus.Succeed, Start().Status);
        // No manifest is active yet, so the start cannot tell which partial files are still
        // wanted; it deletes the .tmp files and keeps both .part files.
        Assert.Equal([outdated, resumable], UnfinishedFiles().Order());
        Assert.Empty(Directory.GetFiles(manifests));

        Assert.Equal(OperationStatus.Succeed, Wait(Package.UpdatePackageManifestAsync("v2")).Status);
        // Activating the manifest tells the cache which bundles exist, and the partial file of the
        // unknown one goes.
        Assert.Equal([resumable], UnfinishedFiles());
    }

    [Fact]
    public void Tries_of_a_file_wait_longer_each_time_on_the_virtual_clock_and_a_host_back_after_four_failures_delivers()
    {
        BuildAndStart();
        var ui = Record("remote_ui.assetbundle");
        var body = File.ReadAllBytes(Path.Combine(HostFolder, ui.FileName));
        var arrivals = new List<double>();
        Server.Map(HostPath(ui), async context =>
        {
            int tries;
            lock (arrivals)
            {
                // Stores the virtual time of each request, so that the pauses between tries can be
                // measured from the host's side.
                arrivals.Add(Runner.Clock.Seconds);
                tries = arrivals.Count;
            }
            if (tries <= 4) context.Response.StatusCode = 503;
            else await context.Response.Body.WriteAsync(body);
        });

        Assert.Equal(OperationStatus.Succeed, DownloadUi(failedTryAgain: 10).Status);

        Assert.Equal(5, arrivals.Count);
        var gaps = arrivals.Zip(arrivals.Skip(1), (a, b) => b - a).ToArray();
        double[] pauses = [0.25, 0.5, 1, 2];
        // Only lower bounds are checked, since frames and transfer add to each pause; 1e-6 absorbs
        // rounding in the sums of frame steps.
        Assert.All(gaps.Zip(pauses), g => Assert.True(g.First >= g.Second - 1e-6, $"gaps {string.Join(", ", gaps)}"));
        // The pause doubles from 0.25 s and stays at 4 s from the fifth failure on.
        Assert.Equal([0.25, 0.5, 1, 2, 4, 4], Enumerable.Range(1, 6).Select(BundleDownload.PauseAfter));
    }

    [Fact]
    public void A_cancel_while_a_download_waits_between_tries_ends_it_at_once()
    {
        BuildAndStart();
        var ui = HostPath(Record("remote_ui.assetbundle"));
        Server.InjectFault(ui, Fault.Status(503, "busy"));
        var download = Package.CreateResourceDownloaderByLevel(2, 1, failedTryAgain: 10, timeout: 10);
        download.BeginDownload();
        Assert.True(Runner.RunUntil(() => Server.RequestsTo(ui).Count == 1, 30));
        // Lets the 503 answer arrive, so that the cancel falls into the pause before the second
        // try.
        Runner.RunFrames(3);

        download.CancelDownload();

        Assert.True(Runner.RunUntil(() => Runner.Loop.PendingIo == 0, 1));
        Assert.Equal("User cancel.", download.Error);
        // Ten seconds would hold the first five pauses, 0.25 + 0.5 + 1 + 2 + 4 = 7.75, so a retry
        // that survived the cancel would show as a second request.
        Runner.RunFor(10);
        Assert.Single(Server.RequestsTo(ui));
    }

    [Fact]
    public void Clearing_the_cache_removes_the_downloaded_bundles()
    {
        BuildAndStart();
        var all = Package.CreateResourceDownloader(3, 0, 10);
        all.BeginDownload();
        Wait(all);
        Assert.Equal(3, CachedFiles().Length);
        Assert.False(Package.IsBundleNeedDownloadFromRemote("prefabs.assetbundle"));

        Assert.Equal(OperationStatus.Succeed, Wait(Package.ClearCacheFilesAsync()).Status);

        Assert.Empty(CachedFiles());
        // The manifest stays active after the clearing, so the bundle is known but has to be
        // downloaded again.
        Assert.True(Package.IsBundleNeedDownloadFromRemote("prefabs.assetbundle"));
    }
}
