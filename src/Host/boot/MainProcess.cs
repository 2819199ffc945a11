/*
 * Holds the loading panel's state and the static calls through which other code drives it. Awake
 * binds the child widgets and leaves the panel hidden until Show resets it. SetProgress stores a
 * target that Update approaches frame by frame; a full bar schedules a close, after which Update
 * runs the finish callbacks and then calls Hide. The static calls reach the panel through
 * Instance, which Awake sets and OnDestroy or a new game loop clears.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;
using Host.UI.Language;
using Host.UI.Widgets;
using Lua.Binding;
using Lua.References;

namespace Host.Boot;

/// <summary>
/// The boot loading panel: a progress bar with a percent label, a description, tips, version and device labels,
/// two clear-cache buttons and a notice with one or two buttons. It closes itself shortly after the bar reaches 100 %.
/// </summary>
[LuaExport]
public partial class MainProcess : Behaviour
{
    public static MainProcess? Instance { get; set; }

    static MainProcess() => GameLoop.Created += _ => Instance = null;

    public Slider? m_slider;
    public GameObject? m_tipsContent;
    public Text? m_labelSlider;
    public Text? m_label;
    public Text? m_tips;
    public Text? m_systemLabel;
    public Text? m_localVersion;
    public Text? m_serverVersion;
    public Text? m_deviceId;
    public Button? m_btnRemove;
    public Button? m_btnRemoveCnft;

    private Action? m_finishCallback;
    private LuaFunction? m_finishCallbackLua;
    /// <summary>
    /// Target and frames left of the running move. Each frame adds the remaining distance divided
    /// by the frames left: from 0 to 0.6 in 3 frames gives 0.2, 0.4, 0.6.
    /// </summary>
    private float m_progressRunValue;
    private int m_progressRunFrame;
    private bool m_isNeedClose;
    /// <summary>
    /// Real time since startup, in seconds; read only while m_isNeedClose is set.
    /// </summary>
    private float m_closeTime;
    private ImageFadeOut? _fadeOut;
    private bool _fadeMissingLogged;
    private bool _isDefaultLanguage;
    /// <summary>
    /// The percentage last written to the label; -1 matches no real one, so even the first 0 is
    /// written.
    /// </summary>
    private int percent = -1;

    protected override void Awake()
    {
        Instance = this;
        m_slider = Child<Slider>("_sliderProgress");
        m_tipsContent = Transform.Find("TipsContent")?.GameObject;
        m_labelSlider = Child<Text>("TipsContent/_txtProgress");
        m_label = Child<Text>("TipsContent/_txtDesc");
        m_tips = Child<Text>("TipsContent/_txtTips");
        m_systemLabel = Child<Text>("LeftUpper/_txtSystem");
        m_localVersion = Child<Text>("RightDown/_localVersion");
        m_serverVersion = Child<Text>("RightDown/_serverVersion");
        m_deviceId = Child<Text>("RightDown/_deviceId");
        m_btnRemove = Child<Button>("LeftUpper/btnRemove");
        m_btnRemoveCnft = Child<Button>("LeftUpper/btnRemoveCnft");
        m_btnRemove?.OnClick.AddListener(ShowClearCachePrompt);
        m_btnRemoveCnft?.OnClick.AddListener(ShowClearCachePrompt);
        InitNotice();

        GameObject.SetActive(false);
        m_systemLabel?.GameObject.SetActive(Application.IsEditor);
        var sign = GameSetting.LanguageSign;
        // An empty sign or "CN" in any letter case counts as the default language; "Cnft" does
        // not.
        _isDefaultLanguage = string.IsNullOrEmpty(sign) || string.Equals(sign, "CN", StringComparison.OrdinalIgnoreCase);
        var webBuild = Application.Platform == PlatformKind.WebGLPlayer && !Application.IsEditor;
        m_btnRemove?.GameObject.SetActive(_isDefaultLanguage && !webBuild);
        m_btnRemoveCnft?.GameObject.SetActive(sign == "Cnft" && !webBuild);

        var background = Transform.Find("BG");
        _fadeOut = background?.GameObject.GetComponent<ImageFadeOut>();
        // Other languages do without the background. Update waits for fadeOver before it moves the
        // bar, so the flag is set by hand here rather than left to a hidden object.
        if (!_isDefaultLanguage && background is not null)
        {
            background.GameObject.SetActive(false);
            if (_fadeOut is not null) _fadeOut.fadeOver = true;
        }
        Transform.Find("_txtWarning")?.GameObject.SetActive(_isDefaultLanguage);
    }

    protected override void OnDestroy()
    {
        DropFinishCallbacks();
        // A newer panel may already have taken over Instance; its registration must survive the
        // old one's destruction.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Null when either the child or its component is missing, which is why users of these fields
    /// test them first.
    /// </summary>
    private T? Child<T>(string path) where T : class => Transform.Find(path)?.GameObject.GetComponent<T>();

    // ---- static members (each does nothing while the panel does not exist) ----

    public static void Show()
    {
        if (Instance is not { } panel) return;
        panel.GameObject.SetActive(true);
        SetText("");
        // Zero frames takes the immediate path: the bar drops to 0 and any unfinished move is
        // cancelled.
        SetProgress(0, 0);
    }

    public static void Hide()
    {
        if (Instance is not { } panel) return;
        panel.GameObject.SetActive(false);
        // A close still pending belongs to the bar just hidden, not to the next showing.
        panel.m_isNeedClose = false;
        // Callbacks still waiting are discarded without being run, so Update invokes them before
        // it calls Hide.
        panel.DropFinishCallbacks();
    }

    public static void SetText(string text) { if (Instance?.m_label is { } label) label.Content = text; }

    public static void SetTips(bool show) => Instance?.m_tips?.GameObject.SetActive(show);

    public static void SetSystemText(string text) { if (Instance?.m_systemLabel is { } label) label.Content = text; }

    /// <summary>Shows each version up to, not including, its last "."; a version without a "." is shown whole.</summary>
    public static void SetVersion(string local, string server)
    {
        if (Instance is not { } panel) return;
        if (panel.m_localVersion is { } l) l.Content = string.Format(LangUtilText.Get("本地版本：{0}"), CutLastPart(local));
        if (panel.m_serverVersion is { } s) s.Content = string.Format(LangUtilText.Get("最新版本：{0}"), CutLastPart(server));
    }

    internal static string CutLastPart(string? version)
    {
        if (string.IsNullOrEmpty(version)) return "";
        // "1.2.3" becomes "1.2", while "7" stays "7".
        var dot = version.LastIndexOf('.');
        return dot < 0 ? version : version[..dot];
    }

    public static void SetDeviceId(string id) { if (Instance?.m_deviceId is { } label) label.Content = string.Format(LangUtilText.Get("设备ID:{0}"), id); }

    /// <summary>Replaces the script's finish callback.</summary>
    public static void SetFinishCallback(LuaFunction? callback)
    {
        // The panel owns the function it is given and disposes it when it is replaced or dropped;
        // with no panel to own it, it is disposed at once.
        if (Instance is not { } panel)
        {
            callback?.Dispose();
            return;
        }
        // Setting the same function again must not dispose it, since it stays in use.
        if (!ReferenceEquals(panel.m_finishCallbackLua, callback)) panel.m_finishCallbackLua?.Dispose();
        panel.m_finishCallbackLua = callback;
    }

    /// <summary>Adds a host finish callback to those already set.</summary>
    public static void SetFinishCallback(Action callback)
    {
        // Callbacks run in the order added; one that throws keeps the later ones from running.
        if (Instance is { } panel) panel.m_finishCallback += callback;
    }

    // ---- instance members ----

    public void ShowLoading(bool show)
    {
        m_slider?.GameObject.SetActive(show);
        m_tipsContent?.SetActive(show);
    }

    public void ShowRemoveBtn(bool show)
    {
        // The argument can only hide: with true, the language still decides which button appears.
        m_btnRemove?.GameObject.SetActive(show && _isDefaultLanguage);
        m_btnRemoveCnft?.GameObject.SetActive(show && GameSetting.LanguageSign == "Cnft");
    }

    public float GetProgressValue() => m_slider?.Value ?? 0f;

    /// <summary>
    /// Clearing both fields makes a repeated call harmless, as when Hide is followed by OnDestroy.
    /// </summary>
    private void DropFinishCallbacks()
    {
        m_finishCallback = null;
        m_finishCallbackLua?.Dispose();
        m_finishCallbackLua = null;
    }

    /// <summary>
    /// The left button calls the cache-clearing hand-over if one is set; the right one has no
    /// callback and only closes the notice.
    /// </summary>
    private void ShowClearCachePrompt() =>
        ShowNotice2(
            LangUtilText.Get("该功能会清除游戏缓存，请谨慎使用或在GM指导下使用，是否确定清除缓存并重启游戏?"),
            LangUtilText.Get("重启游戏"), () => BootHandOvers.ClearCacheFiles?.Invoke(),
            LangUtilText.Get("取消"), null);
}
