using Engine.Core;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.UiEvents;
using Lua.Binding;
using Lua.References;

namespace Host.UI.Scroll;

/// <summary>
/// The scroll view whose drag steps are reported: each step first moves the view, then calls the host-side
/// functions added for it, then the scripts' function with the view's object.
/// </summary>
[LuaExport]
public class MyScrollRect : ScrollRect
{
    /// <summary>A host-side function without arguments.</summary>
    public delegate void VoidFunc();

    [DontSerialize] public LuaFunction? onBeginDragLua, onDragLua, onEndDragLua;

    [LuaHidden] public event VoidFunc? onBeginDragCSharp, onDragCSharp, onEndDragCSharp;

    public static MyScrollRect? Get(GameObject? go) => go is null ? null : go.GetComponent<MyScrollRect>() ?? go.AddComponent<MyScrollRect>();

    public void AddBeginDrag(LuaFunction? function) => Replace(ref onBeginDragLua, function);

    public void AddOnDrag(LuaFunction? function) => Replace(ref onDragLua, function);

    public void AddEngDrag(LuaFunction? function) => Replace(ref onEndDragLua, function);

    /// <summary>Releases the scripts' three functions and forgets every host-side function.</summary>
    public void RemoveDrag()
    {
        Release(ref onBeginDragLua);
        Release(ref onDragLua);
        Release(ref onEndDragLua);
        onBeginDragCSharp = onDragCSharp = onEndDragCSharp = null;
    }

    public override void OnBeginDrag(PointerEvent eventData)
    {
        base.OnBeginDrag(eventData);
        Report(onBeginDragCSharp, onBeginDragLua);
    }

    public override void OnDrag(PointerEvent eventData)
    {
        base.OnDrag(eventData);
        Report(onDragCSharp, onDragLua);
    }

    public override void OnEndDrag(PointerEvent eventData)
    {
        base.OnEndDrag(eventData);
        Report(onEndDragCSharp, onEndDragLua);
    }

    protected override void OnDestroy() => RemoveDrag();

    private void Report(VoidFunc? host, LuaFunction? script)
    {
        if (host is not null)
            foreach (var f in host.GetInvocationList().Cast<VoidFunc>())
            {
                try { f(); }
                catch (Exception e) { EngineLog.LogException(e, this); }
            }
        if (script is { IsAlive: true }) script.Call(GameObject);
    }

    // A replaced function is released, so that binding the view again leaves no reference behind.
    private static void Replace(ref LuaFunction? slot, LuaFunction? function)
    {
        if (!ReferenceEquals(slot, function)) slot?.Dispose();
        slot = function;
    }

    private static void Release(ref LuaFunction? slot)
    {
        if (slot is { IsAlive: true }) slot.Dispose();
        slot = null;
    }
}
