using Lua.References;

namespace Host.Scene;

/// <summary>
/// One Lua function a component holds for the scripts: a new one releases the old, <see cref="Release"/> lets go
/// on destruction, and a function whose state has closed is never called.
/// </summary>
internal struct LuaCallbackSlot
{
    private LuaFunction? _function;

    public LuaFunction? Function
    {
        readonly get => _function;
        set
        {
            if (ReferenceEquals(_function, value)) return;
            _function?.Dispose();
            _function = value;
        }
    }

    public readonly bool IsSet => _function is { IsAlive: true };

    public readonly void Call()
    {
        if (_function is { IsAlive: true } f) f.Call();
    }

    public readonly void Call<T>(T argument)
    {
        if (_function is { IsAlive: true } f) f.Call(argument);
    }

    public void Release() => Function = null;
}
