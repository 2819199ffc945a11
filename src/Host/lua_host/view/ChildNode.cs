using Engine.Core;
using Engine.Platform;
using Engine.Scenes;
using Lua.Binding;
using Lua.References;

namespace Host.LuaHost.View;

/// <summary>The components of a view that its scripts reach by name, as authored.</summary>
[Serializable]
public class EngineObjectStructure
{
    [StoredField] private List<EngineObject> _engineObjects = new();

    public List<EngineObject> EngineObjects => _engineObjects;

    /// <summary>One entry: the name the component is written under, the sub-object it was picked from, the component.</summary>
    [Serializable]
    public class EngineObject
    {
        [StoredField] private string _name = "";
        [StoredField] private Engine.Core.EngineObject? _target;
        [StoredField] private Engine.Core.EngineObject? _component;

        public EngineObject() { }

        public EngineObject(string name, Engine.Core.EngineObject? target, Engine.Core.EngineObject? component)
        {
            _name = name;
            _target = target;
            _component = component;
        }

        public string Name => _name;
        public Engine.Core.EngineObject? Target => _target;
        public Engine.Core.EngineObject? Component => _component;
    }
}

/// <summary>Releases a view's Lua table when its object is destroyed (the engine's destruction call).</summary>
public abstract class ChildNodeLifetime : Behaviour
{
    private protected abstract void Release();

    protected override void OnDestroy() => Release();
}

/// <summary>Writes the listed components of a view into the Lua table its script hands over.</summary>
[LuaExport]
public class ChildNode : ChildNodeLifetime
{
    [StoredField] private EngineObjectStructure _objects = new();
    [DontSerialize] public LuaTable? injectLuaTable;

    [LuaHidden] public EngineObjectStructure Objects => _objects;

    public void InitInject(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table, nameof(table));
        // A table handed over earlier is released here, so that each table is let go exactly once.
        if (injectLuaTable is { } earlier && !ReferenceEquals(earlier, table)) earlier.Dispose();
        injectLuaTable = table;
        foreach (var entry in _objects.EngineObjects)
            table.Set(entry.Name, entry.Component.IsAlive() ? entry.Component : null);
        if (Application.IsPlaying) ChildNodeManager.Instance.Register(this, table);
    }

    /// <summary>Releases the table and leaves the manager; also what destroying the object does.</summary>
    public new void OnDestroy() => Release();

    private protected override void Release()
    {
        ChildNodeManager.Existing?.Unregister(this);
        injectLuaTable?.Dispose();
        injectLuaTable = null;
    }
}
