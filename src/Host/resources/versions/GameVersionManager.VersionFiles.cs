using System.Collections;
using Engine.Net;
using Engine.Platform;
using Host.Boot;
using Host.Resources.Update;
using Host.Resources.Web;

namespace Host.Resources.Versions;

/// <summary>The file-based version scheme: plain-text VERSION files built in, updated and on the content host.</summary>
public static partial class GameVersionManager
{
    private const int ServerVersionRetries = 3;

    /// <summary>
    /// Reads the built-in VERSION file as the local version and the updated one as the update version (the
    /// built-in version when the updated file is missing, unreadable or older). Reports false when the
    /// built-in file cannot be read or holds no version.
    /// </summary>
    public static IEnumerator LoadConfig(Action<bool>? callback)
    {
        var localUrl = CommonPath.ConvertToWWWBuildInPath(ResPaths.Join(CommonPath.StreamAssetsPath, CommonPath.VersionFileName));
        EngineLog.Log("versionFilePathLocal:" + localUrl);
        string localText;
        using (var local = WebRequest.Get(localUrl))
        {
            yield return local.Send();
            if (ReadVersionFile(local, out localText) is { } problem)
            {
                EngineLog.LogError("加载包内版本号失败：" + problem + " path:" + local.Url);
                callback?.Invoke(false);
                yield break;
            }
        }
        SetGameVersion(localText, 0);

        var updatePath = ResPaths.Join(CommonPath.DataPath, CommonPath.ResDirName, CommonPath.VersionFileName);
        EngineLog.Log("versionFilePathUpdate:" + updatePath);
        if (!File.Exists(updatePath))
        {
            EngineLog.Log("更新版本号不存在,使用包内版本号");
            SetGameVersion(localText, 1);
        }
        else
        {
            using var update = WebRequest.Get(CommonPath.ConvertToWWWPersistentPath(updatePath));
            yield return update.Send();
            if (ReadVersionFile(update, out var updateText) is { } problem)
            {
                EngineLog.LogError("加载更新版本号失败：" + problem + " path:" + update.Url);
                SetGameVersion(localText, 1);
            }
            else
            {
                SetGameVersion(updateText, 1);
                if (updateVersion.versionCode < localVersion.versionCode) SetGameVersion(localText, 1);
            }
        }
        callback?.Invoke(true);
    }

    /// <summary>
    /// Fetches the content host's VERSION file (past any cache) as the server version, with automatic retries.
    /// A failed or stalled request, an error status or a text without a version code is reported to
    /// <paramref name="errorCallback"/>; with a retry hook set, the loader offers the retry instead.
    /// </summary>
    public static void LoadServerConfig(Action? callback, Action<string>? errorCallback)
    {
        EngineLog.Log("Start LoadServerConfig...");
        var url = ResPaths.Join(CommonPath.ServerPath, CommonPath.VersionFileName) + "?" + DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        EngineLog.Log("versionFilePathServer:" + url);
        WebRequestManager.Instance.load(url, request =>
        {
            if (ReadVersionFile(request, out var text) is { } problem)
            {
                Fail(problem);
                return;
            }
            SetGameVersion(text, 2);
            callback?.Invoke();
        }, Fail, () => Fail("time-out after " + (ServerVersionRetries + 1) + " attempts"), static _ => { }, true, ServerVersionRetries);

        void Fail(string message)
        {
            EngineLog.LogError("LoadServerConfig:" + message);
            errorCallback?.Invoke(message);
        }
    }

    /// <summary>
    /// The version text of a finished VERSION request, trimmed of surrounding white space; null when it is
    /// usable, else what is wrong: a failed request or error status, an empty text, or no decimal code after the last ".".
    /// </summary>
    private static string? ReadVersionFile(WebRequest request, out string version)
    {
        version = "";
        if (request.Result != WebRequestResult.Success)
            return request.Error ?? $"HTTP {request.ResponseCode}";
        version = request.ResponseText.Trim();
        if (version.Length == 0) return "the VERSION file is empty";
        return GameVersion.TryParseCode(version, out _) ? null : $"\"{version}\" has no decimal version code after its last \".\"";
    }
}
