namespace Host.Boot;

/// <summary>The init web API client as the boot chain uses it.</summary>
public interface IInitClient
{
    /// <summary>
    /// Posts the init request to <paramref name="url"/>; per attempt exactly one of <paramref name="onReply"/> (reply applied),
    /// <paramref name="onTimeout"/> (stalled) or <paramref name="onError"/> (failed or empty reply) runs, unless the reply
    /// is unreadable, in which case the client shows its own quitting notice.
    /// </summary>
    void PostInit(string url, Action onReply, Action onTimeout, Action<string> onError);

    /// <summary>Makes sure the client exists when no init request was made.</summary>
    void Init();
}

/// <summary>The publisher SDK facade as the boot chain uses it.</summary>
public interface IBootSdk
{
    bool HasCallback { get; }
    void InitCallback(Engine.Core.GameObject callbackObject);
    string GetDeviceUUID();
    void InvokeInitReport(string eventName);
    void InvokeTrackingReport(string eventName);
    void InitPlatform(Engine.Core.GameObject assistCallbackObject);
}

/// <summary>
/// The steps of the boot chain that other subsystems carry out. Each subsystem fills its entry in when it is
/// built; where an entry is still empty, the chain logs the step it stopped at.
/// </summary>
public static class BootHandOvers
{
    static BootHandOvers() => Engine.Loop.StaticDefaults.ResetWithEachLoop(typeof(BootHandOvers));

    public static IInitClient? InitClient { get; set; }
    public static IBootSdk? Sdk { get; set; }

    /// <summary>Adds the asset manager to the boot object and starts the asset package; calls the continuation once when ready.</summary>
    public static Action<GameStart, Action>? StartAssetPackage { get; set; }

    /// <summary>Shuts the asset package down when its start had succeeded.</summary>
    public static Action<GameStart>? RestartAssetPackage { get; set; }

    /// <summary>Downloads the resources up to the login level, then calls the continuation.</summary>
    public static Action<Action>? StartLoginUpdate { get; set; }

    /// <summary>A frame task that downloads the language table and always calls the continuation.</summary>
    public static Func<Action, System.Collections.IEnumerator>? LoadLanguagePackage { get; set; }

    /// <summary>Whether the asset package takes its files from a content host (false: it runs on its built-in files alone).</summary>
    public static Func<bool>? ContentHostInUse { get; set; }

    /// <summary>Creates the Lua root object and starts the scripts.</summary>
    public static Action? StartLua { get; set; }

    /// <summary>Loads the emoji table of the rich text.</summary>
    public static Action? InitEmoji { get; set; }

    /// <summary>Destroys the Lua looper and then the Lua root object, immediately.</summary>
    public static Action? DestroyLuaHost { get; set; }

    /// <summary>The text unscrambler for scrambled launch configurations (keyed text in, plain text out).</summary>
    public static Func<string, string, string>? Unscramble { get; set; }

    /// <summary>Builds the built-in unscrambling key from its text asset (iOS path).</summary>
    public static Action<string>? InitMd5Key { get; set; }

    /// <summary>Clears the cached bundles and quits (the loading screen's clear-cache prompt).</summary>
    public static Action? ClearCacheFiles { get; set; }
}
