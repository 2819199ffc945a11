/*
 * Turns pointer events into a direction for two Lua callbacks. A press sets isDrag and places the
 * handle at once through OnDrag, which recomputes inputVector; LateUpdate passes that on while
 * isDrag holds, even if the pointer rests. A release resets the state and then calls the end
 * function.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.UiEvents;
using Host.Scene;
using Lua.Binding;
using Lua.References;

namespace Host.UI.Input;

/// <summary>
/// An on-screen stick: a drag inside <see cref="background"/> moves <see cref="handle"/> up to
/// <see cref="joystickRange"/> from the centre, and the drag's direction goes to the scripts every frame while it lasts.
/// Without its background or handle it logs once and does nothing.
/// </summary>
[LuaExport]
public class Joystick : Behaviour, IPointerDownReceiver, IDragReceiver, IPointerUpReceiver
{
    [LuaHidden] public const string MissingPartsError = "背景或手柄未赋值，请检查 Inspector 面板！";

    private LuaCallbackSlot _onDragFunc, _onEndFunc;

    [DontSerialize]
    public LuaFunction? onDragFunc { get => _onDragFunc.Function; set => _onDragFunc.Function = value; }

    [DontSerialize]
    public LuaFunction? onEndFunc { get => _onEndFunc.Function; set => _onEndFunc.Function = value; }

    public RectTransform? background;
    public RectTransform? handle;
    public float joystickRange = 50f;
    public Vector2 inputVector;
    public bool isDrag;

    public Vector2 InputVector => inputVector;

    private bool Ready => background is not null && handle is not null;

    protected override void Start()
    {
        if (!Ready) EngineLog.LogError(MissingPartsError);
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        if (!Ready) return;
        isDrag = true;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (!Ready) return;
        // A screen position that cannot be converted counts as the centre, which gives no
        // direction.
        if (!RectMath.ScreenToLocal(background!, eventData.Position, eventData.PressEventCamera, out var point)) point = Vector2.Zero;
        var length = point.Length();
        // With a range of 50, a drag to (60, 80) has length 100 and is scaled by 0.5 to (30, 40).
        if (length > joystickRange) point *= joystickRange / length;
        handle!.AnchoredPosition = point;
        // Only the direction is kept: (30, 40) and (3, 4) both give (0.6, 0.8). Normalizing a zero
        // vector would give NaN, hence the threshold.
        inputVector = point.Length() > 0.00001f ? Vector2.Normalize(point) : Vector2.Zero;
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        if (!Ready) return;
        isDrag = false;
        handle!.AnchoredPosition = Vector2.Zero;
        inputVector = Vector2.Zero;
        // Called last, so that the function already finds a zero direction and isDrag off.
        _onEndFunc.Call();
    }

    public Vector2 GetInputDirection() => inputVector;

    /// <summary>
    /// Sets the single drag function; a second call replaces the first.
    /// </summary>
    public void AddDragFunc(LuaFunction? luaFunc) => _onDragFunc.Function = luaFunc;

    public void AddEndFunc(LuaFunction? luaFunc) => _onEndFunc.Function = luaFunc;

    protected override void LateUpdate()
    {
        if (isDrag) _onDragFunc.Call(inputVector);
    }

    protected override void OnDestroy()
    {
        _onDragFunc.Release();
        _onEndFunc.Release();
    }
}
