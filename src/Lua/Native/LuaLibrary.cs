using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// Loads LuaJIT with its symbols global (C modules such as cjson and lpeg link against them), then the
/// trampoline library, and points this assembly's P/Invokes at both, from the first of them that runs.
/// </summary>
internal static partial class LuaLibrary
{
    public const string LuaJitFile = "libluajit-5.1.so.2";
    public const string TrampolineFile = "liblua_trampoline.so";

    private const int RTLD_NOW = 2, RTLD_GLOBAL = 0x100;

    private static readonly object Gate = new();
    private static nint _luaJit, _trampoline;

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int mode);

    [LibraryImport("libc", EntryPoint = "dlerror")]
    private static partial nint dlerror();

    // Registered as the assembly loads: a P/Invoke compiled before any of this assembly's types has run (a method
    // that inlines one) is resolved through it too.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The binding's native imports need their resolver before any other code of it runs.")]
    internal static void RegisterResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);

    /// <summary>Loads both libraries once; throws <see cref="DllNotFoundException"/> with the loader's reason when one is missing.</summary>
    public static void EnsureLoaded()
    {
        if (_trampoline != 0) return;
        lock (Gate)
        {
            if (_trampoline != 0) return;
            _luaJit = dlopen(LuaJitFile, RTLD_NOW | RTLD_GLOBAL);
            if (_luaJit == 0)
                throw new DllNotFoundException($"Cannot load {LuaJitFile}: {Marshal.PtrToStringUTF8(dlerror())} (apt-get install libluajit-5.1-2)");
            var path = Path.Combine(AppContext.BaseDirectory, TrampolineFile);
            if (!File.Exists(path)) path = Path.Combine(Path.GetDirectoryName(typeof(LuaLibrary).Assembly.Location) ?? "", TrampolineFile);
            var trampoline = dlopen(path, RTLD_NOW);
            if (trampoline == 0)
                throw new DllNotFoundException($"Cannot load {path}: {Marshal.PtrToStringUTF8(dlerror())}");
            _trampoline = trampoline;
        }
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        switch (name)
        {
            case LuaNative.Library:
                EnsureLoaded();
                return _luaJit;
            case Trampoline.Library:
                EnsureLoaded();
                return _trampoline;
            case "libc":
                return NativeLibrary.Load("libc.so.6");
            default:
                return 0;
        }
    }
}
