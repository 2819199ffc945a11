using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.UI.UiEvents;
using Host.LuaHost;
using Lua.Binding;
using Lua.Core;
using Lua.References;

// The scene-object types that the scripts handle; the Lua host exports them in the game.
[assembly: LuaExportType(typeof(GameObject))]
[assembly: LuaExportType(typeof(Transform))]

namespace Host.Tests.LuaHost;

/// <summary>A fresh engine, a temporary folder, default settings and a Lua state with the host's exported classes.</summary>
public abstract class LuaTestBase : TempFolderTestBase, IDisposable
{
    protected LuaTestBase()
    {
        EngineLog.WriteToConsole = false;
        // The source texts.
        Host.UI.Language.Lang.IsDefaultLanguage = true;
        Lua = new LuaState { Files = ScriptFolders.Access };
        Lua.Bind(typeof(LuaUtil).Assembly, typeof(LuaTestBase).Assembly);
    }

    protected LuaState Lua { get; }

    protected void Run(string code) => Assert.True(Lua.DoString(code, "test"), Lua.LastError);

    protected T Eval<T>(string code)
    {
        Assert.True(Lua.DoString("return " + code, out T result, "test"), Lua.LastError);
        return result;
    }

    /// <summary>Runs the chunk and returns its results packed in a Lua table, read back by index.</summary>
    protected LuaTable Results(string code)
    {
        Assert.True(Lua.DoString("return { " + code + " }", out LuaTable? table, "test"), Lua.LastError);
        return table!;
    }

    // Static methods and constants are fields of the class table; static properties and fields live in the
    // getter and setter tables that its metatable's functions close over.
    private const string NamesOf = """
        local function names(t, instance)
          local seen = {}
          if not instance then for k in pairs(t) do seen[k] = true end end
          local mt = getmetatable(t)
          for _, f in ipairs({ mt.__index, mt.__newindex }) do
            local i = 1
            while true do
              local name, value = debug.getupvalue(f, i)
              if name == nil then break end
              if (name == 'getters' or name == 'setters' or (instance and name == 'methods')) and type(value) == 'table' then
                for k in pairs(value) do seen[k] = true end
              end
              i = i + 1
            end
          end
          local list = {}
          for k in pairs(seen) do list[#list + 1] = k end
          table.sort(list)
          return table.concat(list, ' ')
        end
        """;

    /// <summary>The names Lua sees on a class table (statics) or, with <paramref name="instance"/>, on an object.</summary>
    protected string[] NamesSeenByLua(string expression, bool instance) =>
        Eval<string>($"(function() {NamesOf} return names({expression}, {(instance ? "true" : "false")}) end)()")
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);

    protected void Set<T>(string name, T value) => Assert.True(Lua.SetGlobal(name, value));

    /// <summary>The error text of a chunk that must fail.</summary>
    protected string Fails(string code)
    {
        Assert.True(Lua.DoString($"local ok, err = pcall(function() {code} end); assert(not ok, 'no error'); return tostring(err)", out string? err, "test"), Lua.LastError);
        return err!;
    }

    /// <summary>An overlay canvas with an event system, a raycaster and a full-screen raycast target.</summary>
    protected static (UiInput UiInput, GraphicHitTester Raycaster) UiScene()
    {
        var eventSystem = new GameObject("UiInput").AddComponent<UiInput>();
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var raycaster = canvas.AddComponent<GraphicHitTester>();
        var image = new GameObject("Image", canvas.Transform, typeof(RectTransform), typeof(Image));
        var rect = (RectTransform)image.Transform;
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        return (eventSystem, raycaster);
    }

    public new void Dispose()
    {
        Lua.Dispose();
        base.Dispose();
    }
}
