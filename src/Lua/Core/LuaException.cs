namespace Lua;

/// <summary>A Lua error: thrown by a managed callback, it reaches Lua as an error with this message.</summary>
public class LuaException(string message) : Exception(message);

/// <summary>A bad argument of a call from Lua into managed code.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);
