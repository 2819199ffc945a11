using System.Collections;
using Engine.Assets;
using Engine.Platform;
using Engine.Tasks;
using Host.Boot;
using Host.Resources.Manager;
using Lua.References;

namespace Host.Resources.Update;

/// <summary>The background download that Lua starts while the game runs, optionally repeated until everything has arrived.</summary>
public static partial class ResourcesUpdateMgr
{
    /// <summary>The first pause before an until-all download starts again after a failed round; it doubles up to the cap.</summary>
    internal const float FirstRetryDelaySeconds = 2f;
    internal const float MaxRetryDelaySeconds = 60f;

    private static bool bIsDelaydowning;
    private static int delayDownTargetlv;
    private static bool bUntilAllFinishCall;
    private static LuaFunction? delayFinishDownloadCall;
    private static PackageDownloadOperation? delayDownloadOp;
    private static FrameTask? _delayRestart;
    private static int _failedRounds;

    public static bool isDelayDownloading => bIsDelaydowning;

    /// <summary>
    /// Downloads everything up to <paramref name="targetLv"/> in the background; <paramref name="finishCall"/> gets
    /// true or false. Ignored (and the function released) while one runs or when updating is off.
    /// </summary>
    public static void StartDelayUpdate(int targetLv, int downloadingNum, bool untilAllFinishCall, LuaFunction? finishCall)
    {
        _failedRounds = 0;
        StartDelayRound(targetLv, downloadingNum, untilAllFinishCall, finishCall);
    }

    private static void StartDelayRound(int targetLv, int downloadingNum, bool untilAllFinishCall, LuaFunction? finishCall)
    {
        if (GameSetting.GetInitData("NotUpdateRes") == "1" || bIsDelaydowning)
        {
            finishCall?.Dispose();
            return;
        }
        if (AssetPackages.GetPackage(GameSetting.AssetResPackageName) is not { } package)
        {
            EngineLog.LogError($"The background download found no package {GameSetting.AssetResPackageName}.");
            CallAndDispose(finishCall, false);
            return;
        }
        bIsDelaydowning = true;
        if (downloadingNum < 1) downloadingNum = downloadingMaxNum;
        downloadingMaxNum = downloadingNum;

        var downloader = CreateDownloader(package, targetLv, downloadingNum);
        if (downloader.TotalDownloadCount == 0)
        {
            ResetDelayState(cancel: false);
            CallAndDispose(finishCall, true);
            return;
        }
        delayFinishDownloadCall = finishCall;
        delayDownTargetlv = targetLv;
        delayDownloadOp = downloader;
        bUntilAllFinishCall = untilAllFinishCall;
        downloader.DownloadUpdateCallback = (_, count, _, bytes) => UpdateProgress(downloader, count, bytes);
        downloader.DownloadFinishCallback = OnDelayFinish;
        StartWatch();
        downloader.SortDownloadListByLv();
        downloader.BeginDownload();
    }

    private static void OnDelayFinish(bool succeeded)
    {
        delayDownloadOp = null;
        bIsDelaydowning = false;
        var finish = delayFinishDownloadCall;
        delayFinishDownloadCall = null;
        _watch.Stop();
        if (succeeded)
        {
            EngineLog.Log("==后台下载完成==");
            CallAndDispose(finish, true);
            return;
        }
        if (bUntilAllFinishCall)
        {
            EngineLog.Log("==后台下载部分资源失败，正重新启动下载==");
            ScheduleRestart(finish);
            return;
        }
        CallAndDispose(finish, false);
    }

    /// <summary>
    /// Starts the next round after a pause that doubles with each failed round, so that a host that keeps failing is
    /// not asked again at once without end. The download counts as running during the pause.
    /// </summary>
    private static void ScheduleRestart(LuaFunction? finish)
    {
        var delay = Math.Min(MaxRetryDelaySeconds, FirstRetryDelaySeconds * MathF.Pow(2, Math.Min(_failedRounds, 10)));
        _failedRounds++;
        bIsDelaydowning = true;
        delayFinishDownloadCall = finish;
        if (ResourcesMgr.Instance is not { } host)
        {
            EngineLog.LogError("The background download cannot wait to start again without the asset manager; it reports failure.");
            ResetDelayState(cancel: false);
            CallAndDispose(finish, false);
            return;
        }
        _delayRestart = host.StartFrameTask(RestartAfter(delay));
    }

    private static IEnumerator RestartAfter(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        _delayRestart = null;
        var finish = delayFinishDownloadCall;
        delayFinishDownloadCall = null;
        bIsDelaydowning = false;
        StartDelayRound(delayDownTargetlv, downloadingMaxNum, true, finish);
    }

    /// <summary>Stops the background download without calling back; its function is released.</summary>
    public static void CancelDelayDownload()
    {
        delayDownloadOp?.CancelDownload();
        _watch.Stop();
        ResetDelayState(cancel: true);
    }

    private static void ResetDelayState(bool cancel)
    {
        _delayRestart?.Stop();
        _delayRestart = null;
        if (cancel) delayFinishDownloadCall?.Dispose();
        delayFinishDownloadCall = null;
        delayDownloadOp = null;
        bIsDelaydowning = false;
        delayDownTargetlv = 0;
        bUntilAllFinishCall = false;
    }

    private static void CallAndDispose(LuaFunction? func, bool result)
    {
        if (func is null) return;
        try { if (func.IsAlive) func.Call(result); }
        finally { func.Dispose(); }
    }
}
