namespace Lua.Core;

/// <summary>A Lua error: thrown by a managed callback, it reaches Lua as an error with this message.</summary>
public class LuaException(string message) : Exception(message);

/// <summary>
/// A bad argument of a call from Lua into managed code: the stack index of the argument and what was wrong with it
/// ("number expected, got string"). The dispatcher names the member in the message Lua sees.
/// </summary>
public sealed class LuaArgumentException(int index, string detail) : Exception($"bad argument #{index} ({detail})")
{
    public int Index { get; } = index;
    public string Detail { get; } = detail;

    /// <summary>
    /// Lua's own wording: "bad argument #n to 'Name' (detail)", counted after the receiver for the members of
    /// objects (<paramref name="receivers"/> 1), or "calling 'Name' on bad self (detail)" for the receiver itself.
    /// </summary>
    public string Describe(string? name, int receivers)
    {
        var n = Index - receivers;
        if (name is null) return $"bad argument #{n} ({Detail})";
        return n <= 0 ? $"calling '{name}' on bad self ({Detail})" : $"bad argument #{n} to '{name}' ({Detail})";
    }
}
