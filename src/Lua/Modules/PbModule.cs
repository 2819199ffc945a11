namespace Lua;

/// <summary>The <c>pb</c> module (protocol buffers over a loaded descriptor set).</summary>
internal static partial class PbModule
{
    public static readonly (string, LuaCallback)[] Functions = [];
}
