using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Host.LuaHost;
using Lua.References;

namespace Game;

/// <summary>
/// Opens one demo screen of the scripts' first screen as soon as the boot has shown that screen, as the screen's
/// own button would. The scripts know the demo names; a name they do not know ends the run with their message.
/// </summary>
internal sealed class DemoStart
{
    private readonly GameLoop _loop;
    private readonly string _name;

    private DemoStart(GameLoop loop, string name)
    {
        _loop = loop;
        _name = name;
    }

    /// <summary>The scripts' message when they know no demo of that name; set before the run quits.</summary>
    public string? Error { get; private set; }

    public static DemoStart After(GameLoop loop, string name)
    {
        var start = new DemoStart(loop, name);
        loop.AfterUpdate += start.Check;
        return start;
    }

    private void Check()
    {
        if (GameObject.Find("FirstScreen") is null || LuaClient.GetMainState() is not { IsDisposed: false } state) return;
        _loop.AfterUpdate -= Check;
        using var menu = state.GetTable("FirstScreen");
        using var open = menu?.Get<LuaFunction>("OpenDemo");
        if (open is null || !open.Call(_name, out string? error))
            error = "the first screen cannot open demo screens (" + (state.LastError ?? "no FirstScreen.OpenDemo") + ").";
        if (error is null)
        {
            EngineLog.Log("--demo: opened the demo screen " + _name);
            return;
        }
        Error = "--demo: " + error;
        Application.Quit();
    }
}
