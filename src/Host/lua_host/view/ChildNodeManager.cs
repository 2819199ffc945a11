using Engine.Core;
using Engine.Loop;
using Lua.Binding;
using Lua.References;

namespace Host.LuaHost.View;

/// <summary>
/// Keeps the Lua tables of the view nodes and, every <see cref="AutoCheckTime"/> seconds of unscaled time,
/// releases those of nodes whose object is gone without their destruction call.
/// </summary>
[LuaExport]
public class ChildNodeManager : Behaviour
{
    [LuaHidden] public const string ObjectName = "ChildNodeManager";

    private static ChildNodeManager? s_instance;

    // Each frame loop (a test's, or the one application run) has its own manager.
    static ChildNodeManager() => StaticDefaults.ResetWithEachLoop(typeof(ChildNodeManager));

    public static float AutoCheckTime { get; set; } = 6f;

    private readonly Dictionary<ChildNode, LuaTable> _childNode2LuaTables = new();
    private float _time = AutoCheckTime;

    public static ChildNodeManager Instance
    {
        get
        {
            if (s_instance.IsAlive() && !s_instance!.IsDestroyPending) return s_instance;
            var host = new GameObject(ObjectName);
            GameObject.KeepAcrossSceneLoads(host);
            return s_instance = host.AddComponent<ChildNodeManager>();
        }
    }

    internal static ChildNodeManager? Existing => s_instance.IsAlive() ? s_instance : null;

    [LuaHidden] public int Count => _childNode2LuaTables.Count;

    /// <summary>The node's table, replacing one it gave before (the node releases that one).</summary>
    internal void Register(ChildNode node, LuaTable table) => _childNode2LuaTables[node] = table;

    internal void Unregister(ChildNode node) => _childNode2LuaTables.Remove(node);

    protected override void Update()
    {
        _time -= Time.UnscaledDeltaTime;
        if (_time > 0) return;
        _time = AutoCheckTime;
        if (_childNode2LuaTables.Count == 0) return;
        var gone = _childNode2LuaTables.Where(e => !e.Key.IsAlive()).ToArray();
        foreach (var (_, table) in gone) table.Dispose();
        foreach (var (node, _) in gone) _childNode2LuaTables.Remove(node);
    }

    protected override void OnDestroy()
    {
        foreach (var table in _childNode2LuaTables.Values) table.Dispose();
        _childNode2LuaTables.Clear();
        if (s_instance == this) s_instance = null;
    }
}

/// <summary>Gives the scripts a panel's close button.</summary>
[LuaExport]
public class UIPanel : Behaviour
{
    public Host.UI.Input.CloseButton? closeButton;
}
