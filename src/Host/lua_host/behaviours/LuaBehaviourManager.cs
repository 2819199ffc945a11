using Engine.Core;
using Engine.Loop;
using Lua.Binding;
using Lua.References;

namespace Behaviours;

/// <summary>
/// Keeps every started <see cref="LuaBehaviour"/> with its instance table and, every <see cref="AutoCheckTime"/>
/// seconds of unscaled time, calls <c>Destroy</c> for those whose object is gone without their own destruction
/// call (an object that never became active is torn down without one).
/// </summary>
[LuaExport]
public class LuaBehaviourManager : Behaviour
{
    public const string ObjectName = "LuaBehaviourManager";

    private static LuaBehaviourManager? _instance;

    public static float AutoCheckTime { get; set; } = 6f;

    static LuaBehaviourManager() => StaticDefaults.ResetWithEachLoop(typeof(LuaBehaviourManager));

    private readonly Dictionary<LuaBehaviour, LuaTable> _behaviour2LuaTables = new();
    private float _time = AutoCheckTime;

    /// <summary>The manager, created on a persistent object when none exists.</summary>
    public static LuaBehaviourManager Instance
    {
        get
        {
            if (_instance.IsAlive() && !_instance!.IsDestroyPending) return _instance;
            var host = new GameObject(ObjectName);
            GameObject.KeepAcrossSceneLoads(host);
            return _instance = host.AddComponent<LuaBehaviourManager>();
        }
    }

    internal static LuaBehaviourManager? Existing => _instance.IsAlive() ? _instance : null;

    public int Count => _behaviour2LuaTables.Count;

    internal void Register(LuaBehaviour behaviour, LuaTable table) => _behaviour2LuaTables.TryAdd(behaviour, table);

    internal void Unregister(LuaBehaviour behaviour) => _behaviour2LuaTables.Remove(behaviour);

    /// <summary>Calls <c>table.Destroy(table)</c>; the call is protected, so a failure is logged and goes no further.</summary>
    internal static void CallDestroy(LuaTable table)
    {
        if (table.IsAlive) table.CallMember("Destroy");
    }

    protected override void Update()
    {
        _time -= Time.UnscaledDeltaTime;
        if (_time > 0) return;
        _time = AutoCheckTime;
        if (_behaviour2LuaTables.Count == 0) return;
        var gone = _behaviour2LuaTables.Where(e => !e.Key.IsAlive()).ToArray();
        foreach (var (behaviour, table) in gone)
        {
            CallDestroy(table);
            table.Dispose();
            _behaviour2LuaTables.Remove(behaviour);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var table in _behaviour2LuaTables.Values) table.Dispose();
        _behaviour2LuaTables.Clear();
        if (_instance == this) _instance = null;
    }
}
