/*
 * Tests the background download that ResourcesUpdateMgr runs up to a given level. Its state is
 * static, so the constructor cancels any download still running and sets the limits again, and
 * Dispose cancels once more. Outcomes come back through Lua functions made by Recorder, which
 * append to one global list in _lua that Results reads as text, for example "false true".
 */
using Host.Resources.Update;
using Lua.Core;
using Lua.References;
using TestSupport;

namespace Host.Tests.Resources.Update;

/// <summary>
/// IDisposable is named again on purpose: this maps the interface to the Dispose declared below, so
/// a call through IDisposable reaches it and not the base method.
/// </summary>
public class DelayUpdateTests : AssetManagerTestBase, IDisposable
{
    private readonly LuaState _lua = new();

    public DelayUpdateTests()
    {
        ResourcesUpdateMgr.CancelDelayDownload();
        ResourcesUpdateMgr.downloadingMaxNum = 10;
        // With no retries inside a round, one failed round makes one request, and the request
        // counts in the last test rely on that.
        ResourcesUpdateMgr.failedTryAgain = 0;
        ResourcesUpdateMgr.timeOut = 60;
    }

    /// <summary>A Lua function that appends each result it gets to the global list "results".</summary>
    private LuaFunction Recorder()
    {
        // The list is created once and then shared, so several recorders in one test add to the
        // same results in the order of their calls.
        Assert.True(_lua.DoString("results = results or {}; return function(ok) results[#results + 1] = tostring(ok) end", out LuaFunction? f, "test"));
        return f!;
    }

    /// <summary>
    /// Empty while nothing has been reported, which tests use as their waiting condition. A script
    /// that fails gives "?" instead, so it cannot be mistaken for an empty list.
    /// </summary>
    private string Results => _lua.DoString("return table.concat(results or {}, ' ')", out string? r, "test") ? r! : "?";

    /// <summary>
    /// Level 1 takes in the "remote" bundle but not "far". The second argument sets the number of
    /// parallel downloads: 0 keeps the current 10, and 4 replaces it.
    /// </summary>
    [Fact]
    public void A_background_download_fetches_up_to_its_level_and_reports_true()
    {
        StartPackage();
        var finish = Recorder();

        ResourcesUpdateMgr.StartDelayUpdate(1, 0, false, finish);
        Assert.True(ResourcesUpdateMgr.isDelayDownloading);
        Assert.True(Runner.RunUntil(() => Results != "", 30));

        Assert.Equal("true", Results);
        Assert.False(finish.IsAlive);
        Assert.False(ResourcesUpdateMgr.isDelayDownloading);
        Assert.Equal(10, ResourcesUpdateMgr.downloadingMaxNum);
        Assert.False(Manager.IsBundleNeedDownload("remote"));
        Assert.True(Manager.IsBundleNeedDownload("far"));

        // Nothing left up to that level: true at once, and the next one can start.
        ResourcesUpdateMgr.StartDelayUpdate(1, 4, false, Recorder());
        // No frame has run since the call, so the second "true" was reported inside
        // StartDelayUpdate.
        Assert.Equal("true true", Results);
        Assert.False(ResourcesUpdateMgr.isDelayDownloading);
        Assert.Equal(4, ResourcesUpdateMgr.downloadingMaxNum);
    }

    /// <summary>
    /// One download runs at a time. The refused second start frees its function immediately, and a
    /// cancelled download frees its function without reporting a result.
    /// </summary>
    [Fact]
    public void A_second_start_while_one_runs_and_a_cancelled_download_release_their_functions_without_a_call()
    {
        StartPackage();
        // The stalled request keeps the first download running, so the second start meets one in
        // progress.
        Server.InjectFault(BundlePath("remote.assetbundle"), Fault.StallBeforeFirstByte());
        var first = Recorder();
        var second = Recorder();

        ResourcesUpdateMgr.StartDelayUpdate(5, 0, false, first);
        ResourcesUpdateMgr.StartDelayUpdate(5, 0, false, second);
        Assert.False(second.IsAlive);
        Runner.RunFor(1);
        ResourcesUpdateMgr.CancelDelayDownload();
        // Leaves time for a late callback, which would show up in Results.
        Runner.RunFor(5);

        Assert.False(first.IsAlive);
        Assert.False(ResourcesUpdateMgr.isDelayDownloading);
        Assert.Equal("", Results);
    }

    /// <summary>
    /// With false as the third argument one failed round ends the download and reports false. With
    /// true, failed rounds report nothing and are repeated until one succeeds.
    /// </summary>
    [Fact]
    public void A_failed_download_reports_false_or_with_until_all_starts_again_after_growing_pauses()
    {
        StartPackage();
        var path = BundlePath("remote.assetbundle");
        Server.InjectFault(path, Fault.Status(500, "down"));

        ResourcesUpdateMgr.StartDelayUpdate(1, 0, false, Recorder());
        Assert.True(Runner.RunUntil(() => Results != "", 30));
        Assert.Equal("false", Results);

        // The first download has already made requests to this path, so the later counts are
        // measured from here.
        var before = Server.RequestsTo(path).Count;
        ResourcesUpdateMgr.StartDelayUpdate(1, 0, true, Recorder());
        Runner.RunFor(1);
        Assert.Equal(before + 1, Server.RequestsTo(path).Count);
        // Pauses of 2, 4, 8 s: the rounds begin at 0, 2, 6 and 14 s.
        Runner.RunFor(2.5);
        // 3.5 s after the start: the rounds at 0 and 2 s have run.
        Assert.Equal(before + 2, Server.RequestsTo(path).Count);
        Runner.RunFor(2);
        // 5.5 s in, just before the round at 6 s, so the count has not moved.
        Assert.Equal(before + 2, Server.RequestsTo(path).Count);
        Runner.RunFor(1.5);
        // 7 s in: the round at 6 s has run.
        Assert.Equal(before + 3, Server.RequestsTo(path).Count);
        Runner.RunFor(6);
        // 13 s in, and the next round is due at 14 s. The fault is cleared within this gap, so
        // that round succeeds.
        Assert.Equal(before + 3, Server.RequestsTo(path).Count);
        Assert.True(ResourcesUpdateMgr.isDelayDownloading);

        Server.ClearFault(path);
        Assert.True(Runner.RunUntil(() => Results == "false true", 30));
        Assert.False(ResourcesUpdateMgr.isDelayDownloading);
    }

    /// <summary>
    /// The download may still hold a function of _lua, so it is cancelled before the state is
    /// closed. The base cleanup comes last.
    /// </summary>
    public new void Dispose()
    {
        ResourcesUpdateMgr.CancelDelayDownload();
        _lua.Dispose();
        base.Dispose();
    }
}
