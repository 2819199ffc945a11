using System.Reflection;
using System.Text;
using Engine.Core;
using Engine.Platform;
using Lua.Binding;
using Lua.Modules;
using Lua.Modules.Pb;
using Lua.Native;
using Lua.References;
using Lua.Safety;
using static Lua.Native.LuaNative;

namespace Lua.Core;

/// <summary>
/// A LuaJIT state with the standard libraries (JIT compiler off; no native loading, shell commands, binary
/// chunks, process environment, or modules and debug functions that reach pointers or other functions' insides;
/// files only as <see cref="Files"/> allows), Debian's C modules (cjson, cjson.safe, lpeg) and the <c>struct</c>
/// and <c>pb</c> modules preloaded, <c>require</c> reading only through <see cref="ScriptReader"/>, and the binding
/// of exported types. Everything runs on the main thread. Every call into Lua is protected with
/// <c>debug.traceback</c> as message handler; an error is written to the engine log, kept in
/// <see cref="LastError"/> and reported to the caller as false.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    /// <summary>Where Debian installs the Lua 5.1 C modules cjson and lpeg.</summary>
    public const string SystemModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.1/";

    internal enum Helper { Traceback, Get, Set, CallMember, Class, Statics, Cache, FullDebug, Count }

    private static LuaState?[] _states = new LuaState?[4];
    internal static int CollectCallback, ToStringCallback, IsNullCallback, SearcherCallback, FileCheckCallback, TemporaryFileCallback, QuitCallback;
    private static bool _staticsReady;

    private readonly int[] _helpers = new int[(int)Helper.Count];
    private readonly HashSet<LuaReference> _references = new();
    private bool _closing;
    private int _callDepth;

    public LuaState()
    {
        LuaLibrary.EnsureLoaded();
        Callbacks.EnsureInitialised();
        RegisterStaticCallbacks();
        Handle = luaL_newstate();
        if (Handle == 0) throw new OutOfMemoryException("LuaJIT could not create a state.");
        Slot = TakeSlot(this);
        Trampoline.lt_register(Slot, Handle);
        Objects = null!;
        try
        {
            luaL_openlibs(Handle);
            RunBootstrap();
            Objects = new ObjectTable(this, _helpers[(int)Helper.Cache]);
            Metatables = new Metatables(this);
            Delegates = new DelegateCache(this);
            RegisterFunction("IsNull", IsNullCallback);
            InstallSearcher();
            PreloadedModules.Preload(this);
        }
        catch
        {
            Delegates?.Dispose();
            Trampoline.lt_unregister(Slot);
            lua_close(Handle);
            _states[Slot] = null;
            throw;
        }
    }

    /// <summary>The main thread's lua_State*.</summary>
    public nint Handle { get; }

    internal int Slot { get; }
    internal ObjectTable Objects { get; }
    internal Metatables Metatables { get; } = null!;
    internal DelegateCache Delegates { get; } = null!;
    internal PbHost Pb { get; } = new();

    public bool IsDisposed { get; private set; }

    /// <summary>Whether this state's Lua code is running: managed code running now was reached from a script.</summary>
    public bool IsInCall => _callDepth > 0;

    /// <summary>The message (with traceback) of the last failed call, load or conversion.</summary>
    public string? LastError { get; private set; }

    /// <summary>References to functions and tables that are still open.</summary>
    public int OpenReferenceCount => _references.Count;

    /// <summary>Managed objects that Lua currently holds as userdata.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>Delegates made from Lua functions that the cache still knows (so that the same function gives the same delegate).</summary>
    public int DelegateCount => Delegates.Count;

    /// <summary>The files the scripts may reach through Lua's file functions and the modules; none until the host says.</summary>
    public ScriptFileAccess Files { get; set; } = ScriptFileAccess.Nothing();

    /// <summary>
    /// Reads a script's bytes by name for <c>require</c> (after <c>package.preload</c>; no folder is searched) and for
    /// <see cref="DoFile"/>; null means not found.
    /// </summary>
    public Func<string, byte[]?>? ScriptReader { get; set; }

    internal static LuaState BySlot(int slot) => _states[slot]!;

    // ---- running code ----

    /// <summary>Compiles and runs a chunk.</summary>
    public bool DoString(string code, string chunkName = "chunk") => DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Compiles and runs a chunk and reads its first result.</summary>
    public bool DoString<TResult>(string code, out TResult result, string chunkName = "chunk")
    {
        result = default!;
        if (!CheckOpen()) return false;
        var L = Handle;
        var top = lua_gettop(L);
        PushTraceback(L);
        if (!Load(L, Encoding.UTF8.GetBytes(code), chunkName)) return false;
        return ProtectedCall(L, top, 0, 1, keepResults: true) && LuaFunction.ReadResult(this, L, top, out result);
    }

    public bool DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (!CheckOpen()) return false;
        var L = Handle;
        var top = lua_gettop(L);
        PushTraceback(L);
        return Load(L, chunk, chunkName) && ProtectedCall(L, top, 0, 0, keepResults: false);
    }

    /// <summary>Runs a script found by <see cref="ScriptReader"/>.</summary>
    public bool DoFile(string name)
    {
        var bytes = ScriptReader?.Invoke(name);
        if (bytes is null)
        {
            ReportError($"cannot find script '{name}'");
            return false;
        }
        return DoBuffer(bytes, name);
    }

    /// <summary><c>require(name)</c>, protected.</summary>
    public bool Require(string name)
    {
        using var require = GetFunction("require");
        return require is not null && require.Call(name);
    }

    /// <summary>Loads a chunk onto the stack; on a syntax error reports it, restores the stack below the handler and returns false.</summary>
    private bool Load(nint L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (LoadText(L, chunk, chunkName) == 0) return true;
        ReportError(LuaConvert.Describe(L, -1));
        lua_settop(L, -3);
        return false;
    }

    /// <summary>Compiles source text onto the stack (a binary chunk is refused); the status of the load.</summary>
    private static int LoadText(nint L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        fixed (byte* textOnly = "t\0"u8)
            return luaL_loadbufferx(L, p == null ? n : p, (nuint)chunk.Length, n, textOnly);
    }

    // ---- globals ----

    public T? GetGlobal<T>(string name)
    {
        if (!CheckOpen()) return default;
        using var globals = Globals();
        return globals.Get<T>(name);
    }

    public bool SetGlobal<T>(string name, T value)
    {
        if (!CheckOpen()) return false;
        using var globals = Globals();
        return globals.Set(name, value);
    }

    /// <summary>A reference to the global function <paramref name="name"/>; null (logged unless asked not to) when it is not a function.</summary>
    public LuaFunction? GetFunction(string name, bool logMissing = true)
    {
        var value = GetGlobal<object>(name);
        if (value is LuaFunction f) return f;
        (value as IDisposable)?.Dispose();
        if (logMissing) EngineLog.LogError($"Lua function {name} not exists");
        return null;
    }

    public LuaTable? GetTable(string name)
    {
        var value = GetGlobal<object>(name);
        if (value is LuaTable t) return t;
        (value as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>The globals table.</summary>
    public LuaTable Globals() => new(this, Open, LUA_GLOBALSINDEX);

    public LuaTable NewTable()
    {
        lua_createtable(Open, 0, 0);
        var t = new LuaTable(this, Handle, -1);
        lua_pop(Handle, 1);
        return t;
    }

    /// <summary>Makes a managed callback a global Lua function.</summary>
    public void RegisterFunction(string name, LuaCallback callback) => RegisterFunction(name, Callbacks.Register(callback));

    internal void RegisterFunction(string name, int callbackId)
    {
        using var function = CallbackFunction(callbackId);
        SetGlobal(name, function);
    }

    /// <summary>A reference to a new Lua function that calls managed callback <paramref name="callbackId"/>.</summary>
    internal LuaFunction CallbackFunction(int callbackId)
    {
        Trampoline.lt_pushfunction(Open, Slot, callbackId);
        var function = new LuaFunction(this, Handle, -1);
        lua_pop(Handle, 1);
        return function;
    }

    /// <summary>Exports the types that these assemblies mark with <see cref="LuaExportAttribute"/> or <see cref="LuaExportTypeAttribute"/>.</summary>
    public void Bind(params Assembly[] assemblies)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        foreach (var assembly in assemblies)
            foreach (var type in ExportRegistry.Scan(assembly))
                Metatables.BindGlobal(type);
    }

    /// <summary>Gives the global <c>debug</c> its full set of functions again; for tests that look into the binding's own tables.</summary>
    internal void OpenFullDebugLibrary()
    {
        var L = Open;
        LuaConvert.PushString(L, "debug");
        PushHelper(L, Helper.FullDebug);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Releases the functions of the delegates that nothing holds any more; the live delegates stay as they are.</summary>
    public void RefreshDelegateCache()
    {
        if (!IsDisposed) Delegates.Refresh();
    }

    // ---- stack helpers (main thread; they throw ObjectDisposedException once the state is closed) ----

    private nint Open
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            return Handle;
        }
    }

    public int Top => lua_gettop(Open);
    public void SetTop(int top) => lua_settop(Open, top);
    public void Pop(int n) => lua_pop(Open, n);
    public LuaType TypeAt(int idx) => (LuaType)lua_type(Open, idx);
    public void Push<T>(T value) => LuaConvert.Push(this, Open, value);
    public void PushObject(object? value) => LuaConvert.PushObject(this, Open, value);

    /// <summary>Reads the value at idx as T; throws <see cref="LuaArgumentException"/> when it does not fit.</summary>
    public T To<T>(int idx) => LuaConvert.To<T>(this, Open, idx);

    /// <summary>Reads the value at idx in its natural managed form: numbers as double, tables and functions as new references.</summary>
    public object? ToObject(int idx) => LuaArgs.ToAny(this, Open, idx);

    // ---- protected calls ----

    /// <summary>Starts every call into Lua: makes room on the stack (the main stack has no reserve while a coroutine runs) and pushes the message handler.</summary>
    internal void PushTraceback(nint L)
    {
        if (lua_checkstack(L, LUA_MINSTACK) == 0) throw new LuaException("Lua stack overflow");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)Helper.Traceback]);
    }
    internal void PushHelper(nint L, Helper helper) => lua_rawgeti(L, LUA_REGISTRYINDEX, _helpers[(int)helper]);

    /// <summary>
    /// Calls the function below the <paramref name="nargs"/> arguments, with the message handler at top+1.
    /// On success the results stay from top+2 when kept; on failure the error is reported and the stack is back at top.
    /// </summary>
    internal bool ProtectedCall(nint L, int top, int nargs, int nresults, bool keepResults)
    {
        int status;
        _callDepth++;
        try { status = lua_pcall(L, nargs, nresults, top + 1); }
        finally { _callDepth--; }
        if (status != 0) ReportError(LuaConvert.Describe(L, -1));
        if (status != 0 || !keepResults) lua_settop(L, top);
        if (IsDisposed && _callDepth == 0)
        {
            // Disposed by the code this call ran: the close waited for the call to return. Results are gone with it.
            Close();
            return status == 0 && !keepResults;
        }
        return status == 0;
    }

    internal void ReportError(string message)
    {
        LastError = message;
        EngineLog.LogError(message);
    }

    private bool CheckOpen()
    {
        if (!IsDisposed) return true;
        EngineLog.LogError("Lua state used after it was disposed.");
        return false;
    }

    internal void Track(LuaReference reference) => _references.Add(reference);
    internal void Untrack(LuaReference reference) => _references.Remove(reference);

    /// <summary>Moves the top value of a coroutine onto the main stack.</summary>
    internal void MoveTopToMain(nint from) => lua_xmove(from, Handle, 1);

    // ---- set-up ----

    private void RunBootstrap()
    {
        var L = Handle;
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Lua.Bootstrap.lua")!;
        var code = new byte[stream.Length];
        stream.ReadExactly(code);
        if (!Load(L, code, "bootstrap")) throw new InvalidOperationException($"Lua bootstrap failed to load: {LastError}");
        LuaConvert.PushString(L, SystemModuleFolder);
        lua_createtable(L, 0, 3);
        foreach (var (key, callback) in new[] { ("check", FileCheckCallback), ("tmpname", TemporaryFileCallback), ("quit", QuitCallback) })
        {
            LuaConvert.PushString(L, key);
            Trampoline.lt_pushfunction(L, Slot, callback);
            lua_rawset(L, -3);
        }
        if (lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException($"Lua bootstrap failed: {LuaConvert.Describe(L, -1)}");
        string[] names = ["traceback", "get", "set", "callmember", "class", "statics", "cache", "fulldebug"];
        for (var i = 0; i < names.Length; i++)
        {
            LuaConvert.PushString(L, names[i]);
            lua_rawget(L, -2);
            _helpers[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_pop(L, 1);
    }

    /// <summary>Puts the script-reader searcher second in <c>package.loaders</c>, after the preload searcher.</summary>
    private void InstallSearcher()
    {
        using var searcher = CallbackFunction(SearcherCallback);
        if (!DoString<LuaFunction>("return function(f) table.insert(package.loaders, 2, f) end", out var install, "searcher")) return;
        using (install) install.Call(searcher);
    }

    private static void RegisterStaticCallbacks()
    {
        if (_staticsReady) return;
        _staticsReady = true;
        CollectCallback = Callbacks.Register(static (s, L) =>
        {
            if (!s._closing) s.Objects.Collected(Trampoline.lt_toslot(L, 1));
            return 0;
        });
        ToStringCallback = Callbacks.Register(static (s, L) =>
        {
            LuaConvert.PushString(L, s.Objects.Get(L, 1)?.ToString() ?? "null");
            return 1;
        });
        IsNullCallback = Callbacks.Register(static (s, L) =>
        {
            var t = lua_type(L, 1);
            var isNull = t is LUA_TNIL or LUA_TNONE || t == LUA_TUSERDATA && s.Objects.Get(L, 1) is null or EngineObject { IsDestroyed: true };
            lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        });
        // check(path, use): the resolved path to hand to Lua's own function, or nil and the refusal.
        FileCheckCallback = Callbacks.Register(static (s, L) =>
        {
            try
            {
                LuaConvert.PushString(L, s.Files.Check(LuaConvert.ToString(L, 1), (FileUse)(int)lua_tonumber(L, 2)));
                return 1;
            }
            catch (ScriptFileRefusedException e)
            {
                lua_pushnil(L);
                LuaConvert.PushString(L, e.Message);
                return 2;
            }
        });
        TemporaryFileCallback = Callbacks.Register(static (s, L) =>
        {
            LuaConvert.PushString(L, s.Files.NewTemporaryFile());
            return 1;
        });
        // The game ends as when its quit is asked for: at the end of the frame, with the teardown.
        QuitCallback = Callbacks.Register(static (_, _) =>
        {
            Application.Quit();
            return 0;
        });
        SearcherCallback = Callbacks.Register(static (s, L) =>
        {
            // As Lua's own searchers read them: the dots of a module name are folders, and a folder's module is its init script.
            var path = (LuaConvert.ToString(L, 1) ?? "").Replace('.', '/');
            var found = path;
            var bytes = s.ScriptReader?.Invoke(path) ?? s.ScriptReader?.Invoke(found = path + "/init");
            if (bytes is null)
            {
                LuaConvert.PushString(L, $"\n\tno script '{path}' or '{path}/init' from the script reader");
                return 1;
            }
            return LoadText(L, bytes, found) == 0 ? 1 : -1;
        });
    }

    private static int TakeSlot(LuaState state)
    {
        for (var i = 0; i < _states.Length; i++)
        {
            if (_states[i] is not null) continue;
            _states[i] = state;
            return i;
        }
        var slot = _states.Length;
        if (slot >= Trampoline.lt_maxstates()) throw new InvalidOperationException("Too many Lua states are open at once.");
        Array.Resize(ref _states, Math.Min(slot * 2, Trampoline.lt_maxstates()));
        _states[slot] = state;
        return slot;
    }

    /// <summary>
    /// Raised once as the state is disposed, before its references are released, so that host objects holding
    /// Lua functions of this state can stop whatever would call them.
    /// </summary>
    public event Action<LuaState>? Disposing;

    /// <summary>Closes the state; every open reference is released and fails cleanly from now on.</summary>
    /// <remarks>Disposed from inside one of its own calls, the state closes when the outermost call returns.</remarks>
    public void Dispose()
    {
        if (IsDisposed) return;
        var disposing = Disposing;
        Disposing = null;
        if (disposing is not null)
            foreach (var handler in disposing.GetInvocationList().Cast<Action<LuaState>>())
            {
                try { handler(this); }
                catch (Exception e) { Engine.Platform.EngineLog.LogException(e); }
            }
        Delegates.Dispose();
        foreach (var r in _references) r.Orphan();
        _references.Clear();
        IsDisposed = true;
        if (_callDepth == 0) Close();
    }

    private void Close()
    {
        _closing = true;
        Trampoline.lt_unregister(Slot);
        lua_close(Handle);
        Objects.Clear();
        _states[Slot] = null;
    }
}
