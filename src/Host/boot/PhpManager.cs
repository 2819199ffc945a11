using System.Globalization;
using Engine.Core;
using Engine.Loop;
using Engine.Net;
using Engine.Platform;
using Host.LuaHost;
using Host.Resources.Web;
using Lua.Binding;
using Lua.References;

namespace Host.Boot;

/// <summary>Receives the body text of a reply.</summary>
public delegate void HTTPCallBack(string text);

/// <summary>
/// The client of the init web API: posts the signed init request, applies the reply's <c>data</c> to the
/// settings (<see cref="PostInitCallback"/>) and then asks for the loading-screen pictures.
/// </summary>
[LuaExport]
public sealed partial class PhpManager : Behaviour, IInitClient
{
    internal const string ObjectName = "PhpManager";

    private static PhpManager? _instance;

    static PhpManager() => StaticDefaults.ResetWithEachLoop(typeof(PhpManager));

    /// <summary>The continuation of the current init request.</summary>
    public Action? initCallbak;

    /// <summary>The error callback of the current init request.</summary>
    public Action<string>? errorCallbak;

    /// <summary>The version code of the downloaded resources, sent with the init request.</summary>
    internal static Func<int> UpdateVersionCode { get; set; } = () => Host.Resources.Versions.GameVersionManager.updateVersion.versionCode;

    /// <summary>The manager, made on first use on its own object that survives scene loads.</summary>
    public static PhpManager Instance => _instance.IsAlive() ? _instance! : _instance = PersistentObjects.Create<PhpManager>(ObjectName);

    /// <summary>Makes this client the boot's init client, unless another one is in place.</summary>
    internal static void RegisterInitClient() => BootHandOvers.InitClient ??= Instance;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Nothing to prepare: the manager exists once this is called.</summary>
    public void Init() { }

    /// <summary>Posts the signed init request; the reply goes to <see cref="PostInitCallback"/>.</summary>
    public void PostInit(string initDomain, Action callback, Action timeoutHandle, Action<string> errorHandle)
    {
        initCallbak = callback;
        errorCallbak = errorHandle;
        var time = UnixTime();
        var versionCode = UpdateVersionCode();
        var form = new WebForm();
        form.AddField("time", time);
        form.AddField("sign", CommonUtils.md5(time + GameSetting.InitSignKey));
        form.AddField("channel", GameSetting.Channel);
        form.AddField("language", GameSetting.Language);
        form.AddField("verstionCode", versionCode);
        form.AddField("sSign", GameSetting.sSign);
        form.AddField("env", GameSetting.DevelopEnv);
        form.AddField("system", GameSetting.OS);
        EngineLog.Log("PostInit:" + initDomain + " args: Channel:" + GameSetting.Channel + " GameSetting.Language:" + GameSetting.Language
            + " system:" + GameSetting.OS + " env:" + GameSetting.DevelopEnv + " verstionCode:" + versionCode);
        PostURLNew(initDomain, form, PostInitCallback, timeoutHandle, errorHandle, null, false, 0, null);
    }

    /// <summary>Posts the form through the HTTP loader; the body text goes to <paramref name="csharpFunc"/>.</summary>
    public void PostURLNew(string url, WebForm? postForm, HTTPCallBack? csharpFunc, Action? timeoutCallback, Action<string>? errorCallback,
        Action<float>? progressCallback, bool isShowRetryDialog, int autoRetryCount, Action? disposeCallback) =>
        WebRequestManager.Instance.load(url, postForm,
            request => csharpFunc?.Invoke(request.ResponseText),
            error =>
            {
                EngineLog.LogError("PostURL error :" + error);
                errorCallback?.Invoke(error);
            },
            () =>
            {
                EngineLog.Log("PostURL timeOUt");
                timeoutCallback?.Invoke();
            },
            progressCallback, isShowRetryDialog, autoRetryCount, disposeCallback);

    public void PostURL(string url, WebForm? postForm, HTTPCallBack? csharpFunc, Action? timeoutCallback, Action<string>? errorCallback) =>
        PostURLNew(url, postForm, csharpFunc, timeoutCallback, errorCallback, null, true, 2, null);

    /// <summary>
    /// The same for the scripts; the Lua functions are called only while their state lives (a restart of the
    /// scripts may close it before the answer) and are released when the request is done with.
    /// </summary>
    public void PostURLLua(string url, WebForm? postForm, LuaFunction? successLua, LuaFunction? timeoutCallback, LuaFunction? errorCallback) =>
        WebRequestManager.Instance.load(url, postForm,
            request =>
            {
                if (successLua is { IsAlive: true }) successLua.Call(request.ResponseText);
            },
            error =>
            {
                EngineLog.LogError("PostURLLua error :" + error);
                if (errorCallback is { IsAlive: true }) errorCallback.Call(error);
            },
            () =>
            {
                EngineLog.Log("PostURLLua timeOUt");
                if (timeoutCallback is { IsAlive: true }) timeoutCallback.Call();
            },
            null, true, 2,
            () =>
            {
                successLua?.Dispose();
                timeoutCallback?.Dispose();
                errorCallback?.Dispose();
            });

    /// <summary>Whether the stored text under the key is "true".</summary>
    public static bool GetPlayerPrefsBool(string key) => Preferences.GetString(key) == "true";

    public static void DeletePlayerPrefsKey(string key) => Preferences.DeleteKey(key);

    /// <summary>Whole seconds since 1970-01-01 UTC, as decimal text.</summary>
    internal static string UnixTime() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
}
