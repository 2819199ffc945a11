using Lua.Core;
using Lua.Modules.Pb;
using Lua.Native;
using Lua.References;
using static Lua.Native.LuaNative;

namespace Lua.Modules;

/// <summary>The C# modules registered in <c>package.preload</c> of every state.</summary>
internal static class PreloadedModules
{
    private static readonly (string Name, (string Name, LuaCallback Callback)[] Functions)[] Definitions =
    [
        ("struct", StructModule.Functions),
        ("pb", PbModule.Functions),
        ("pb.io", PbIo.Functions),
        ("pb.conv", PbConv.Functions),
        ("pb.unsafe", PbUnsafe.Functions),
    ];

    /// <summary>Modules written in Lua, embedded in this assembly: the chunk is wrapped into a loader function.</summary>
    private static readonly (string Name, string Resource)[] LuaSources = [("looper", "Lua.Looper.lua")];

    private static (string Name, int Loader)[]? _loaders;

    private static string ReadResource(string resource)
    {
        using var stream = typeof(PreloadedModules).Assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream);
        return "return function(...)\n" + reader.ReadToEnd() + "\nend";
    }

    public static void Preload(LuaState s)
    {
        // pb.slice and pb.buffer give one table per state: it is also the method table of their objects.
        _loaders ??= Definitions.Select(d => (d.Name, Loader(d.Functions)))
            .Append(("pb.slice", PbObjects.SliceLoader)).Append(("pb.buffer", PbObjects.BufferLoader)).ToArray();
        if (!s.DoString<LuaTable>("return package.preload", out var preload, "preload")) return;
        using (preload)
        {
            foreach (var (name, resource) in LuaSources)
            {
                if (!s.DoString(ReadResource(resource), out LuaFunction loader, name)) continue;
                using (loader) preload.Set(name, loader);
            }
            foreach (var (name, loader) in _loaders)
            {
                Trampoline.lt_pushguarded(s.Handle, s.Slot, loader);
                using var f = new LuaFunction(s, s.Handle, -1);
                lua_pop(s.Handle, 1);
                preload.Set(name, f);
            }
        }
    }

    /// <summary>A loader that returns a fresh table of the module's functions.</summary>
    private static int Loader((string Name, LuaCallback Callback)[] functions)
    {
        var ids = functions.Select(f => (f.Name, Callbacks.Register(f.Callback))).ToArray();
        return Callbacks.Register((s, L) =>
        {
            lua_createtable(L, 0, ids.Length);
            foreach (var (name, id) in ids)
            {
                LuaConvert.PushString(L, name);
                Trampoline.lt_pushguarded(L, s.Slot, id);
                lua_rawset(L, -3);
            }
            return 1;
        });
    }
}
