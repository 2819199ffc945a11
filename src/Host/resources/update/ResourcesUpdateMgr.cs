/*
 * Turns a target level into a downloader, feeds its callbacks into shared progress figures, and
 * ends by running a finish action or offering a retry. StartLoginUpdate has CreateDownloader
 * measure the work and reset the totals, attaches the callbacks, starts the stopwatch and only
 * then begins downloading. OnLoginProgress then drives the loading screen, and OnLoginFinish
 * either runs the stored action or shows a notice whose retry button enters StartLoginUpdate
 * again. The static totals, stopwatch and begin times hold one download's state at a time, because
 * the background download resets and uses the same ones.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Host.Boot;
using Host.Platform;
using Host.Resources.Manager;
using Host.UI.Language;
using Lua.Binding;

namespace Host.Resources.Update;

/// <summary>
/// Downloads bundles into the package's cache by resource level: the login download of the boot, with progress on
/// the loading screen and a retry-or-quit notice, and the background download that Lua starts for higher levels.
/// Both share the totals, the progress and the speed, which describe whichever download began last.
/// </summary>
[LuaExport]
public static partial class ResourcesUpdateMgr
{
    internal const string MarkAllUpdateKey = "_AssetPackage_AllUpdate_Finish_Flag_";

    /// <summary>Parallel downloads on devices with no more than this many megabytes of memory.</summary>
    private const int SmallDeviceMemoryMb = 2048;
    private const int SmallDeviceParallel = 5;

    public static int totalDownloadCount { get; set; }
    public static long totalDownloadBytes { get; set; }
    public static float curDownProgress { get; set; }
    public static int curDownloadCount { get; set; }
    public static long curDownloadBytes { get; set; }
    /// <summary>KB per second since the download began.</summary>
    public static float avgDownloadSpeed { get; set; }
    /// <summary>
    /// Not constant: a background download stores its own parallel count here, and a later login
    /// download on a larger device uses it.
    /// </summary>
    public static int downloadingMaxNum { get; set; } = 10;
    public static int failedTryAgain { get; set; } = 10;
    public static int timeOut { get; set; } = 60;

    /// <summary>
    /// Held only while a login download is under way; it is cleared before the action runs.
    /// </summary>
    private static Action? loginFinishDownloadCall;
    private static readonly Stopwatch _watch = new();
    /// <summary>
    /// Stopwatch reading, in milliseconds, from which the average speed is measured.
    /// </summary>
    private static long _frameTime;
    /// <summary>
    /// Stopwatch milliseconds at which each file began, keyed by the name the downloader reports.
    /// </summary>
    private static readonly Dictionary<string, long> loginDownTimeRecord = new(StringComparer.Ordinal);

    static ResourcesUpdateMgr()
    {
        StaticDefaults.ResetWithEachLoop(typeof(ResourcesUpdateMgr));
        GameLoop.Created += _ =>
        {
            // The dictionary and the stopwatch are readonly objects, so they are emptied in place
            // for a new loop.
            loginDownTimeRecord.Clear();
            _watch.Reset();
        };
    }

    /// <summary>Makes the boot run the login download, and the loading screen's clear-cache prompt clear the cache.</summary>
    internal static void RegisterWithBoot()
    {
        // The ??= keeps a handler that is already registered, so calling this twice changes
        // nothing.
        BootHandOvers.StartLoginUpdate ??= StartLoginUpdate;
        BootHandOvers.ClearCacheFiles ??= () =>
        {
            if (ResourcesMgr.Instance is { } manager) manager.ClearCacheFiles();
            else EngineLog.LogError("清理失败: " + "the asset manager has not been started");
        };
    }

    /// <summary>
    /// The key's presence is the mark and its value is not read, which is why unmarking deletes the
    /// key instead of storing 0.
    /// </summary>
    public static bool HasAllUpdateFinish() => Preferences.HasKey(MarkAllUpdateKey);

    public static void MarkAllUpdateFinish(bool bMark)
    {
        if (bMark)
        {
            Preferences.SetInt(MarkAllUpdateKey, 1);
            Preferences.Save();
        }
        else if (Preferences.HasKey(MarkAllUpdateKey))
        {
            Preferences.DeleteKey(MarkAllUpdateKey);
            Preferences.Save();
        }
    }

    /// <summary>Downloads everything up to the login level; <paramref name="finishCall"/> runs when done or when nothing is needed.</summary>
    [LuaHidden]
    public static void StartLoginUpdate(Action? finishCall)
    {
        // With updating switched off the boot must still go on, so the finish action runs at once.
        if (GameSetting.GetInitData("NotUpdateRes") == "1")
        {
            loginFinishDownloadCall = null;
            finishCall?.Invoke();
            return;
        }
        if (AssetPackages.GetPackage(GameSetting.AssetResPackageName) is not { } package)
        {
            EngineLog.LogError($"The login download found no package {GameSetting.AssetResPackageName}.");
            ShowRetryNotice(finishCall);
            return;
        }
        // The limit itself counts as small: 2048 MB gives 5 parallel downloads, while 4096 MB
        // gives downloadingMaxNum.
        var parallel = DeviceFacts.SystemMemorySize > SmallDeviceMemoryMb ? downloadingMaxNum : SmallDeviceParallel;
        // Once everything has been marked as downloaded, the level limit is lifted, so later
        // updates cover the higher levels too.
        var level = HasAllUpdateFinish() ? int.MaxValue : GameSetting.packageDownLv;
        SDKManager.Instance.KorvaneInvokeInitReport("start_update_res");
        SDKManager.Instance.KorvaneInvokeInitReport("load_local_ver");
        SDKManager.Instance.KorvaneInvokeInitReport("load_server_ver");

        var downloader = CreateDownloader(package, level, parallel);
        // Nothing to fetch: the action runs synchronously, before this method returns, and no
        // callbacks are attached.
        if (downloader.TotalDownloadCount == 0)
        {
            loginFinishDownloadCall = null;
            finishCall?.Invoke();
            return;
        }
        loginFinishDownloadCall = finishCall;
        _loginDownloader = downloader;
        // Below any real tenth, so the first progress call is logged even at 0 percent.
        _loggedTenth = -1;
        downloader.DownloadErrorCallback = (name, _) => EngineLog.LogError("==下载失败==" + name);
        downloader.DownloadUpdateCallback = OnLoginProgress;
        downloader.DownloadFinishCallback = OnLoginFinish;
        downloader.DownloadFileBeginCallback = (name, _) => loginDownTimeRecord[name] = _watch.ElapsedMilliseconds;
        downloader.DownloadFileSucceedCallback = OnLoginFileSucceed;
        // Must run before BeginDownload, since begin times and speed are read from this stopwatch.
        StartWatch();
        if (IsCnftEdition)
        {
            SDKManager.Instance.KorvaneInvokeLumenoReport("startUpdateCdn");
            SendCdnRecord("0");
        }
        downloader.SortDownloadListByLv();
        downloader.BeginDownload();
    }

    private static PackageDownloadOperation CreateDownloader(AssetPackage package, int level, int parallel)
    {
        var downloader = package.CreateResourceDownloaderByLevel(level, parallel, failedTryAgain, timeOut);
        totalDownloadCount = downloader.TotalDownloadCount;
        totalDownloadBytes = downloader.TotalDownloadBytes;
        curDownProgress = 0;
        curDownloadCount = 0;
        curDownloadBytes = 0;
        avgDownloadSpeed = 0;
        // Begin times from an earlier download refer to a stopwatch that is about to restart, so
        // they would give wrong durations.
        loginDownTimeRecord.Clear();
        EngineLog.Log(string.Format("===Check Lv.{0}  Res Update Result，need download file: {1}， total size: {2}===",
            level, totalDownloadCount, totalDownloadBytes));
        return downloader;
    }

    private static void StartWatch()
    {
        _watch.Restart();
        _frameTime = _watch.ElapsedMilliseconds;
    }

    /// <summary>Stores the downloader's progress and the average speed; returns the progress before.</summary>
    private static float UpdateProgress(PackageDownloadOperation downloader, int currentCount, long currentBytes)
    {
        var previous = curDownProgress;
        curDownProgress = downloader.Progress;
        curDownloadBytes = currentBytes;
        curDownloadCount = currentCount;
        // The floor of 0.1 s prevents division by zero right after the start. For example,
        // 5,242,880 bytes after 4 s are 5120 KB / 4 = 1280 KB per second.
        var seconds = Math.Max(0.1, (_watch.ElapsedMilliseconds - _frameTime) / 1000.0);
        avgDownloadSpeed = (float)(currentBytes / 1024.0 / seconds);
        return previous;
    }

    private static PackageDownloadOperation? _loginDownloader;
    private static int _loggedTenth = -1;

    private static void OnLoginProgress(int totalCount, int currentCount, long totalBytes, long currentBytes)
    {
        // OnLoginFinish clears the field, so a progress call arriving after the end leaves the
        // screen alone.
        if (_loginDownloader is not { } downloader) return;
        var previous = UpdateProgress(downloader, currentCount, currentBytes);
        // Comparing with the previous value sends the halfway record only on the call that crosses
        // 0.5, such as from 0.48 to 0.53. A retry starts from 0 again and can send another.
        if (IsCnftEdition && curDownProgress >= 0.5f && previous < 0.5f) SendCdnRecord(SpeedText);
        MainProcess.SetTips(false);
        var text = string.Format(LangUtilText.Get("正在更新资源 ({0})"), SizeText(currentBytes, totalBytes));
        MainProcess.SetText(text);
        // The log gets the loading screen's text once per tenth of the download, not once per frame.
        var tenth = (int)(curDownProgress * 10);
        if (tenth != _loggedTenth)
        {
            _loggedTenth = tenth;
            EngineLog.Log(text);
        }
        // Capped after the tenth is taken, so the bar stays just short of full until the finish
        // callback decides the outcome.
        curDownProgress = Math.Min(curDownProgress, 0.999f);
        MainProcess.SetProgress(curDownProgress, 0);
    }

    /// <summary>"done M / total M " in MB, both divided by the init key "DownloadMultiple" when it is a positive integer.</summary>
    internal static string SizeText(long currentBytes, long totalBytes)
    {
        // 1048576 bytes are one MB: 5,242,880 of 10,485,760 bytes read "5.00M / 10.00M ", and with
        // a multiple of 2 "2.50M / 5.00M ".
        var current = currentBytes / 1048576.0;
        var total = totalBytes / 1048576.0;
        if (GameSetting.GetInitData("DownloadMultiple") is { } text)
        {
            // A zero or unreadable multiple would give infinite or meaningless sizes: the sizes stay as they are.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var multiple) && multiple > 0)
            {
                current /= multiple;
                total /= multiple;
            }
            else EngineLog.LogWarning($"The init key DownloadMultiple \"{text}\" is not a positive integer; sizes are shown unchanged.");
        }
        return current.ToString("0.00", CultureInfo.InvariantCulture) + "M / " + total.ToString("0.00", CultureInfo.InvariantCulture) + "M ";
    }

    private static void OnLoginFileSucceed(string name, long size)
    {
        // A file without a recorded begin is still logged, with "??" in place of its duration.
        if (loginDownTimeRecord.TryGetValue(name, out var begun))
            EngineLog.Log(string.Format("==下载文件成功，用时 {0} ms  大小:{1}  文件名:{2}==", _watch.ElapsedMilliseconds - begun, size, name));
        else
            EngineLog.Log(string.Format("==下载文件成功，用时 ?? ms  大小:{0}  文件名:{1}==", size, name));
    }

    private static void OnLoginFinish(bool succeeded)
    {
        _loginDownloader = null;
        _watch.Stop();
        loginDownTimeRecord.Clear();
        if (!succeeded)
        {
            // The finish action travels with the notice and runs only once a retry succeeds;
            // choosing to quit never runs it.
            ShowRetryNotice(loginFinishDownloadCall);
            return;
        }
        SDKManager.Instance.KorvaneInvokeInitReport("update_res_completed");
        SDKManager.Instance.KorvaneInvokeLumenoReport("endUpdateCdn");
        if (IsCnftEdition) SendCdnRecord(SpeedText);
        // The field is emptied before the call, so an action that starts another login download
        // does not have its newly stored action wiped.
        var finish = loginFinishDownloadCall;
        loginFinishDownloadCall = null;
        finish?.Invoke();
    }

    private static void ShowRetryNotice(Action? finishCall) =>
        MainProcess.ShowNotice2(LangUtilText.Get("资源下载失败，是否重试？"),
            LangUtilText.Get("重试"), () => StartLoginUpdate(finishCall),
            LangUtilText.Get("退出"), Application.Quit);

    private static bool IsCnftEdition => GameSetting.LanguageSign == "Cnft";

    private static string SpeedText => avgDownloadSpeed.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The sizes come from the shared totals at the moment of the call; the first record is sent
    /// right after CreateDownloader has zeroed the progress, so its currentSize is "0".
    /// </summary>
    private static void SendCdnRecord(string speed)
    {
        var record = new CDNUpdateData
        {
            totalSize = totalDownloadBytes.ToString(CultureInfo.InvariantCulture),
            currentSize = curDownloadBytes.ToString(CultureInfo.InvariantCulture),
            speed = speed,
        };
        SDKManager.Instance.KorvaneInvokeMethod("lumeno_trackCdnDownload", record.ToJson());
    }
}
