/*
 * Chooses between the normal game and the review variant for an iOS start, and holds small entry
 * points for WeChat and for web page parameters. InitIOSPHP decides first from GameSetting and a
 * stored preference, and passes undecided starts to CheckAuditTimeOut. Where an init answer is
 * needed, the choice is made in the continuation given to CheckInit, which also repeats failed
 * attempts. The routes then meet in StartIOSGame, which goes on to InitKorvaneSDK, or load a mini
 * game scene instead.
 */
using System.Net;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Host.UI.Language;

namespace Host.Boot;

// The iOS review path, the WeChat channel path and a web page's URL parameters: present for completeness, never
// entered by the Android chain that this desktop build takes.
public partial class GameStart
{
    private const string PreOpenServerKey = "PRE_OPEN_SERVER";

    public void InitIOSArgs()
    {
        // The key text is handed over whatever AbFixed says; only the file names below depend on
        // that flag.
        if (BuiltInText("TimeConfig") is { } keyText) BootHandOvers.InitMd5Key?.Invoke(keyText);
        EngineLog.Log("GameSetting.AbFixed= " + GameSetting.AbFixed);
        if (!GameSetting.AbFixed || BuiltInText("FileNameConfig") is not { } fileList) return;
        EngineLog.Log("Start Load: FileNameConfig");
        EngineLog.Log("FileListName:" + fileList);
        var lines = fileList.Split('\n');
        // Split gives at least one element, so an empty asset sets ConfigPathName to an empty
        // text. Trim drops the carriage return of Windows line ends: "a\r\nb" gives "a" and "b".
        // With a single line VersionPathName keeps its value.
        if (lines.Length > 0) CommonPath.ConfigPathName = lines[0].Trim();
        if (lines.Length > 1) CommonPath.VersionPathName = lines[1].Trim();
    }

    public void InitIOSPHP()
    {
        EngineLog.Log("GameStart StartIOS..." + GameSetting.UseInit);
        MainProcess.SetText(LangUtilText.Get("检查网络"));
        MainProcess.SetProgress(0.4f, 300);
        MainProcess.Instance?.ShowLoading(false);
        MainProcess.Instance?.ShowRemoveBtn(false);
        if (!GameSetting.UseInit)
        {
            StartIOSGame();
            return;
        }
        // The 1 is written by CheckAuditTimeOut once the audit domain has reported the server as
        // pre-open, so a later launch asks InitDomain directly.
        GameSetting.IsPreOpenServer = Preferences.GetInt(PreOpenServerKey) == 1;
        if (!GameSetting.IsPreOpenServer)
        {
            CheckAuditTimeOut();
            return;
        }
        CheckInit(GameSetting.InitDomain, () =>
        {
            if (GameSetting.GetInitData("PreOpenServer") == "1") StartIOSGame();
            else CheckAuditTimeOut();
        });
    }

    public void CheckAuditTimeOut()
    {
        EngineLog.Log("GameStart CheckAuditTimeOut..." + GameSetting.IsAuditTimeOut);
        // The order of the cases matters: an expired audit period is tested before MiniGame, so a
        // mini game build can still reach the normal game when DelayAudit is not "1".
        if (GameSetting.IsAuditTimeOut)
        {
            CheckInit(GameSetting.InitDomain, () =>
            {
                if (GameSetting.GetInitData("DelayAudit") == "1") StartIOSReview();
                else StartIOSGame();
            });
        }
        else if (GameSetting.MiniGame)
        {
            StartIOSReview();
        }
        else
        {
            CheckInit(GameSetting.InitAuditDomain, () =>
            {
                // A missing value counts like any other than "1" and leads to the review variant.
                if (GameSetting.GetInitData("PreOpenServer") != "1")
                {
                    StartIOSReview();
                    return;
                }
                Preferences.SetInt(PreOpenServerKey, 1);
                StartIOSGame();
            });
        }
    }

    public void StartIOSReview()
    {
        EngineLog.Log("GameStart StartIOSReview...");
        GameSetting.IsAudit = true;
        // Only "0" hides these elements; a missing value shows them. Both flags must be set before
        // StartIOSGame, which passes them to MainProcess.
        GameSetting.ShowLoadingSlider = GameSetting.GetInitData("ShowLoadingSlider") != "0";
        GameSetting.ShowRemoveAndUser = GameSetting.GetInitData("ShowRemoveAndUser") != "0";
        if (GameSetting.MiniGame) StartSmallGame();
        else StartIOSGame();
    }

    public void StartSmallGame()
    {
        EngineLog.Log("Try Load MiniGameScene ");
        GameLoop.Current.Scenes.LoadSceneAsync("LoginScene");
    }

    public void StartIOSGame()
    {
        EngineLog.Log("GameStart StartIOSGame..." + GameSetting.IsAudit);
        EngineLog.Log("GameSetting.ShowLog:" + GameSetting.ShowLog);
        MainProcess.Instance?.ShowLoading(GameSetting.ShowLoadingSlider);
        MainProcess.Instance?.ShowRemoveBtn(GameSetting.ShowRemoveAndUser);
        InitKorvaneSDK();
    }

    public void StartWXMiniGame()
    {
        EngineLog.Log("Try Load MiniGameScene ");
        GameLoop.Current.Scenes.LoadSceneAsync(GameSetting.WX_AuditMiniGame);
    }

    public void MultiChannel() => InitKorvaneSDK();

    public void StartMiniChannelSupport(Action? callback) => callback?.Invoke();

    public void LoginWx() => EngineLog.Log("[WeChatChannel] 开始微信登录...");

    /// <summary>The text of a built-in text asset (the application's built-in resources), or null when there is none.</summary>
    private static string? BuiltInText(string name)
    {
        var handle = BuiltInResources.Load(name, typeof(TextAsset));
        // The text is taken out before Release, while the handle still holds the asset.
        var text = handle.GetLoadedObject<TextAsset>()?.Text;
        handle.Release();
        return text;
    }

    /// <summary>
    /// Stores the query parameters of a web page's URL in <see cref="GameSetting.UrlParameters"/> (a later key
    /// replaces an earlier one). Pieces that are not exactly "name=value" are skipped; the fragment is not part of the query.
    /// </summary>
    public static void GetUrlParameters(string pageUrl)
    {
        var start = pageUrl.IndexOf('?');
        if (start < 0) return;
        var end = pageUrl.IndexOf('#', start);
        var query = end < 0 ? pageUrl[(start + 1)..] : pageUrl[(start + 1)..end];
        // For "page?a=1&b=x%20y&c&d=#top" this stores a as "1", b as "x y" and d as an empty text,
        // and skips c. "a=b=c" splits into three parts and is skipped too.
        foreach (var piece in query.Split('&'))
        {
            var pair = piece.Split('=');
            if (pair.Length != 2) continue;
            // Decoding comes after splitting, so an encoded "%26" or "%3D" inside a value does not
            // cut it apart.
            GameSetting.UrlParameters[WebUtility.UrlDecode(pair[0])] = WebUtility.UrlDecode(pair[1]);
        }
        foreach (var (key, value) in GameSetting.UrlParameters)
            EngineLog.Log($"URL Parameter: {key} = {value}");
    }
}
