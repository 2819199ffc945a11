/*
 * Runs Lang.LoadLangPackage as a frame task against a loopback server and checks both the table
 * that results and the continuation. InitializeAsync starts the server and puts a one-entry table
 * in place, as if loaded at start; a test maps a block, may inject a fault, starts the download
 * and runs virtual time until the continuation has recorded its time in _doneAt. A good block
 * replaces the table, a bad one leaves it alone, and the continuation runs once in both cases,
 * since the boot waits on it.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Host.Boot;
using Host.UI.Language;
using TestSupport;
using static Host.Tests.UI.Language.TableBlocks;

namespace Host.Tests.UI.Language;

public class LangDownloadTests : LangTestBase, IAsyncLifetime
{
    private const string TablePath = "/cdn/Android/Language/Cnft.bytes";

    /// <summary>
    /// An empty behaviour, needed only because a frame task has to be started on a component.
    /// </summary>
    private sealed class TaskHost : Behaviour { }

    private LoopbackServer _server = null!;
    private readonly List<double> _doneAt = new();

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync();
        GameSetting.CDNUrl = _server.Url("/cdn");
        GameSetting.Language = "Cnft";
        // The single entry is what failing downloads must leave untouched; the served tables give
        // 确定 another value or omit it.
        Lang.langDic = new() { ["确定"] = "確定" }; // the built-in table loaded at start
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Starts the task on a new object and returns the virtual time of the start, from which the
    /// stall test measures the wait.
    /// </summary>
    private double StartDownload()
    {
        var host = new GameObject("boot").AddComponent<TaskHost>();
        host.StartFrameTask(Lang.LoadLangPackage(() => _doneAt.Add(Time.RealtimeSinceStartupAsDouble)));
        return Time.RealtimeSinceStartupAsDouble;
    }

    private void RunUntilDone(double limitSeconds = 30) => Assert.True(Runner.RunUntil(() => _doneAt.Count > 0, limitSeconds));

    [Fact]
    public void A_downloaded_table_replaces_the_table_and_the_continuation_runs()
    {
        _server.MapBytes(TablePath, Table(("取消", "取消!")));

        StartDownload();
        RunUntilDone();
        // Further frames after completion would reveal a continuation that runs a second time.
        Runner.RunFrames(5);

        Assert.Single(_doneAt);
        // The old entry for 确定 must be gone: the downloaded table replaces the earlier one and is
        // not merged into it.
        Assert.Equal(new Dictionary<string, string> { ["取消"] = "取消!" }, Lang.langDic);
        Assert.Equal("Cnft", Lang.CurrentLang);
        var query = _server.RequestsTo(TablePath).Single().Query;
        // The query is a bare number of at least 18 digits, with no name or equals sign, and the
        // logged address must carry the same one.
        Assert.Matches("^[0-9]{18,}$", query);
        Assert.Contains($"assetInfoPath:{_server.Url(TablePath)}?{query}", Log.Select(l => l.Message));
    }

    public static TheoryData<string, Fault> Failures => new()
    {
        { "HTTP error status", Fault.Status(404, "not here", "text/plain") },
        { "connection reset", Fault.ResetConnection() },
        { "body cut short", Fault.TruncateAfterBytes(10) },
        { "not a table", Fault.NotJson() },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_keeps_the_table_and_the_continuation_runs_once(string kind, Fault fault)
    {
        // The mapped value "wrong" would show up in the lookup if any part of a faulty answer were
        // accepted.
        _server.MapBytes(TablePath, Table(("确定", "wrong")));
        _server.InjectFault(TablePath, fault);

        StartDownload();
        RunUntilDone();
        Runner.RunFrames(5);

        Assert.Single(_doneAt);
        Assert.Equal("確定", Lang.Get("确定"));
        Assert.Contains(Logged(LogType.Error), m => m.StartsWith("assetInfoPath error:" + _server.Url(TablePath) + "?"));
        Assert.True(Lang.langDic.Count == 1, kind);
    }

    /// <summary>
    /// One stall comes before any answer, the other after 20 bytes, so a time-out that only guarded
    /// the wait for the first byte would not pass both.
    /// </summary>
    public static TheoryData<string, Fault> Stalls => new()
    {
        { "before the first byte", Fault.StallBeforeFirstByte() },
        { "after part of the body", Fault.StallAfterBytes(20) },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_stalled_download_ends_as_failed_after_the_time_out_and_the_continuation_runs(string kind, Fault fault)
    {
        _server.MapBytes(TablePath, Table(("确定", "wrong"), ("取消", new string('x', 200))));
        _server.InjectFault(TablePath, fault);

        var start = StartDownload();
        // Stops a tenth of a second short of the time-out, where the continuation must not have
        // run yet. With the limit of 8 seconds that the log message names, this is 7.9, and
        // completion is then expected between 8 and 8.5.
        Runner.RunFor(GameSetting.TimeoutTime - 0.1);
        Assert.Empty(_doneAt);
        RunUntilDone();

        Assert.InRange(_doneAt.Single() - start, GameSetting.TimeoutTime, GameSetting.TimeoutTime + 0.5);
        Assert.Equal("確定", Lang.Get("确定"));
        Assert.Contains(Logged(LogType.Error), m => m.EndsWith(" : no progress for 8 s"));
        Runner.RunFor(1);
        Assert.True(_doneAt.Count == 1, kind);
    }

    [Fact]
    public void A_slow_download_that_keeps_receiving_is_not_cut_off()
    {
        // The time-out limits the time without progress, not the whole download, so it is lowered
        // here while the body arrives in pieces.
        GameSetting.TimeoutTime = 2;
        var entries = Enumerable.Range(0, 400).Select(i => ($"文字{i}", $"文字{i}!")).ToArray();
        var block = Table(entries);
        _server.MapBytes(TablePath, block);
        // Each pause is at most ten frames of virtual time per real 2 ms, far below the time-out.
        _server.InjectFault(TablePath, Fault.SlowChunks(Math.Max(1, block.Length / 12), TimeSpan.FromMilliseconds(60)));

        StartDownload();
        RunUntilDone(60);

        // All 400 entries must be present, which shows that the body was read to its end.
        Assert.Equal(400, Lang.langDic.Count);
        Assert.DoesNotContain(Logged(LogType.Error), m => m.StartsWith("assetInfoPath error:"));
    }
}
