/*
 * Keeps the panel that woke last in a static reference, through which scripts switch its object on
 * or off.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Lua.Binding;

namespace Host.Boot;

/// <summary>The start-background panel, shown and hidden by the scripts.</summary>
[LuaExport]
public class StartBGMgr : Behaviour
{
    public static StartBGMgr? Instance { get; set; }

    static StartBGMgr() => GameLoop.Created += _ => Instance = null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // A newer panel may already have replaced this one in Awake; its reference must survive.
        if (Instance == this) Instance = null;
    }

    public static void ShowPanel(bool show)
    {
        if (Instance is null)
        {
            EngineLog.LogError("StartBGMgr: the start-background panel does not exist.");
            return;
        }
        // Hiding leaves Instance set, so a later call can show the panel again.
        Instance.GameObject.SetActive(show);
    }
}
