using Engine.Core;
using Engine.Loop;
using Lua.Binding;
using Lua.References;

namespace Behaviours;

/// <summary>
/// Attaches a Lua class to a scene object: <see cref="NewLuaBehaviourFunc"/> makes the instance table of
/// <see cref="className"/>, whose <c>Start(self, gameObject)</c> runs at creation and <c>Destroy(self)</c> at destruction.
/// </summary>
[LuaExport]
public class LuaBehaviour : Behaviour
{
    private static LuaFunction? _newLuaBehaviourFunc;

    static LuaBehaviour() => GameLoop.Created += _ => _newLuaBehaviourFunc = null;

    /// <summary>Set by the scripts: takes a class name and returns the instance table.</summary>
    public static LuaFunction? NewLuaBehaviourFunc
    {
        get => _newLuaBehaviourFunc;
        set
        {
            if (!ReferenceEquals(_newLuaBehaviourFunc, value)) _newLuaBehaviourFunc?.Dispose();
            _newLuaBehaviourFunc = value;
        }
    }

    public string className = "";

    private LuaTable? luaTable;
    private bool _isInit;

    /// <summary>The instance table, created at the first read when the component has not made it yet.</summary>
    public LuaTable? LuaTable
    {
        get
        {
            if (!_isInit) CreateInstance();
            return luaTable;
        }
    }

    protected override void Awake() => CreateInstance();

    private void CreateInstance()
    {
        if (_isInit || string.IsNullOrEmpty(className) || NewLuaBehaviourFunc is not { IsAlive: true } create) return;
        if (!create.Call(className, out LuaTable? table) || table is not { IsAlive: true })
        {
            table?.Dispose();
            return;
        }
        luaTable = table;
        _isInit = true;
        LuaBehaviourManager.Instance.Register(this, table);
        table.CallMember("Start", GameObject);
    }

    protected override void OnDestroy()
    {
        if (luaTable is not { IsAlive: true } table) return;
        LuaBehaviourManager.Existing?.Unregister(this);
        LuaBehaviourManager.CallDestroy(table);
        table.Dispose();
        luaTable = null;
    }
}
