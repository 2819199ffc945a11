/*
 * Reports a badge's life to three static script functions shared by all badges, each call passing
 * the badge itself and a text or null. Changes to Path or Data are reported only once Start has
 * run, so values set earlier are stored silently.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Scenes;
using Lua.Binding;
using Lua.References;

namespace Host.UI.Widgets;

/// <summary>A badge that tells the scripts when it starts, changes and goes.</summary>
[LuaExport]
public class Badge : Behaviour
{
    [DontSerialize] public static LuaFunction? OnBadgeStart;
    [DontSerialize] public static LuaFunction? OnBadgeDestroy;
    [DontSerialize] public static LuaFunction? OnBadgeChanged;

    static Badge() => StaticDefaults.ResetWithEachLoop(typeof(Badge));

    private bool _isStarted;
    public string path = "";
    private string _data = "";

    public string Path
    {
        get => (path ?? "").Trim();
        set
        {
            // Read before the overwrite, so the script gets the former trimmed path. Setting an
            // equal path is reported too.
            var old = Path;
            path = (value ?? "").Trim();
            if (_isStarted) Call(OnBadgeChanged, old);
        }
    }

    public string Data
    {
        get => _data;
        set
        {
            _data = value ?? "";
            if (_isStarted) Call(OnBadgeChanged, null);
        }
    }

    protected override void Start()
    {
        _isStarted = true;
        Call(OnBadgeStart, null);
    }

    protected override void OnDestroy() => Call(OnBadgeDestroy, null);

    private void Call(LuaFunction? function, string? argument)
    {
        if (function is { IsAlive: true }) function.Call(this, argument);
    }
}
