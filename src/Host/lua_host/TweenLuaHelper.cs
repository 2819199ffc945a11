using Engine.Tweening;
using Lua.Binding;
using Lua.References;

namespace Host.LuaHost;

/// <summary>A float tween for the scripts: every step hands the current value to a Lua function.</summary>
[LuaExport]
public static class TweenLuaHelper
{
    /// <summary>
    /// Tweens from <paramref name="startValue"/> to <paramref name="endValue"/> over <paramref name="duration"/> seconds
    /// with the library's defaults; the caller chains its own settings on the returned tween. The Lua function is
    /// released when the tween dies.
    /// </summary>
    public static ValueTween<float> To(float startValue, float endValue, float duration, LuaFunction? luaFunc)
    {
        var value = startValue;
        var tween = Tweens.To(() => value, v =>
        {
            value = v;
            if (luaFunc is { IsAlive: true }) luaFunc.Call(v);
        }, endValue, duration);
        if (luaFunc is not null) tween.OnKill(luaFunc.Dispose);
        return tween;
    }
}
