using System.Reflection;
using System.Runtime.Loader;
using Lua.Core;

namespace Lua.Tests.Native;

public class NativeLibraryTests
{
    /// <summary>
    /// A fresh copy of the binding, in a load context of its own, calls LuaJIT before any of its states exists:
    /// the native libraries are found from the binding's first call, whichever it is.
    /// </summary>
    [Fact]
    public void A_first_native_call_before_any_state_finds_the_library()
    {
        var context = new AssemblyLoadContext("fresh binding", isCollectible: true);
        try
        {
            var binding = context.LoadFromAssemblyPath(typeof(LuaState).Assembly.Location);
            var native = binding.GetType("Lua.Native.LuaNative", throwOnError: true)!;
            const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
            var state = (nint)native.GetMethod("luaL_newstate", Static)!.Invoke(null, null)!;
            Assert.NotEqual(0, state);
            native.GetMethod("lua_close", Static)!.Invoke(null, [state]);
        }
        finally
        {
            context.Unload();
        }
    }
}
