/*
 * Turns pointer events into calls of Lua functions and one C# delegate. OnPointerDown notes the
 * time, Update raises the long press once the hold is long enough, and OnPointerClick then
 * swallows the click that ends such a hold. The flags _hasInvoked, _isLong and _isDragging carry
 * this state between the events. The button owns the Lua functions bound to it and disposes them
 * when they are replaced, removed or the object is destroyed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.UiEvents;
using Host.UI.Emoji;
using Lua.Binding;
using Lua.References;

namespace Host.UI.Input;

using Input = Engine.Platform.Input;

/// <summary>
/// The scripts' button: click, press and release, long press with optional repeat, scaling while pressed, a
/// grey disabled look, and a separate call for presses while it is switched off. Timings run on game time.
/// </summary>
[LuaExport]
public class MyButton : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerExitReceiver, IPointerClickReceiver, IBeginDragReceiver, IEndDragReceiver
{
    [LuaExport]
    public delegate void VoidDelegate(GameObject go);

    public VoidDelegate? onClickCSharp;
    [DontSerialize] public LuaFunction? onClickLua;
    [DontSerialize] public LuaFunction? onPressLua;
    [DontSerialize] public LuaFunction? onLongPressLua;
    [DontSerialize] public LuaFunction? onClickLuaNotInteractable;
    private Shadow[] _shadows = [];
    private static Material? s_grayMaterial;
    [DontSerialize] public static Shader? GrayShader;

    static MyButton() => StaticDefaults.ResetWithEachLoop(typeof(MyButton));

    [DontSerialize] public Button? button;
    public bool isAnimation = true;
    public float animScale = 0.95f;
    public float animTime = 0.05f;
    /// <summary>
    /// True once the long press has fired during the current press; it switches Update from
    /// interval to repeatPressInterval.
    /// </summary>
    private bool _hasInvoked;
    public float interval = 0.5f;
    public bool enableLongPress;
    public float repeatPressInterval = -1;
    /// <summary>
    /// Outlives OnPointerUp on purpose of the click test: OnPointerClick reads it to drop the click
    /// after a long press, then clears it.
    /// </summary>
    private bool _isLong;
    private float _recordTime;
    [DontSerialize] public bool isPointerDown;
    private bool _isDragging;
    [DontSerialize] public string? soundId;
    public bool interactable = true;
    private Vector3 _originalScale = Vector3.One;
    private Tween? _scaleTween;

    [LuaHidden] public bool IsDragging => _isDragging;

    public static MyButton? Get(GameObject? go) => go is null ? null : go.GetComponent<MyButton>() ?? go.AddComponent<MyButton>();

    public static MyButton? Get(Component? component) => component is null ? null : Get(component.GameObject);

    protected override void Awake()
    {
        // Every press and release scales from this value, not from the current scale, so quick
        // presses do not compound to 0.95 * 0.95. A scale set after Awake is overwritten by the
        // next release animation.
        _originalScale = Transform.LocalScale;
        _shadows = GetComponentsInChildren<Shadow>(true);
    }

    public void AddClick(LuaFunction? function, string? clickSoundId = null)
    {
        Replace(ref onClickLua, function);
        // AddPress writes the same field, so the later of the two calls decides the sound, and a
        // null clears it.
        soundId = clickSoundId;
    }

    public void AddPress(LuaFunction? function, string? pressSoundId = null)
    {
        Replace(ref onPressLua, function);
        soundId = pressSoundId;
    }

    public void AddLongPress(LuaFunction? function) => Replace(ref onLongPressLua, function);

    public void AddClickOnNotInteractable(LuaFunction? function) => Replace(ref onClickLuaNotInteractable, function);

    // The function replaced is released, so that binding a button again leaves no reference behind.
    private static void Replace(ref LuaFunction? slot, LuaFunction? function)
    {
        // Binding the same function again must not dispose it, since it stays in use.
        if (!ReferenceEquals(slot, function)) slot?.Dispose();
        slot = function;
    }

    /// <summary>A click made by code: the scripts' click function only.</summary>
    public void Call()
    {
        // Runs whether or not the button is interactable.
        if (onClickLua is { IsAlive: true } f) f.Call(GameObject);
    }

    public void RemoveClick()
    {
        Release(ref onClickLua);
        Release(ref onClickLuaNotInteractable);
        Release(ref onPressLua);
        Release(ref onLongPressLua);
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button = null;
    }

    private static void Release(ref LuaFunction? slot)
    {
        slot?.Dispose();
        slot = null;
    }

    public void SetActive(bool active) => GameObject.SetActive(active);

    public void SetDisable(bool isDisable)
    {
        // The Button is found or added even when there is no Image; in that case nothing else
        // changes. The interactable field is not touched here, and the pointer methods go by that
        // field rather than by button.Interactable.
        button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        if (GetComponent<Image>() is not { } image) return;
        image.RaycastTarget = !isDisable;
        image.Material = isDisable ? GetGrayMaterial() : null;
        button.Interactable = !isDisable;
        SetShadows(!isDisable);
    }

    public void SetGoDisable(bool isDisable, GameObject? go)
    {
        if (go?.GetComponent<Image>() is not { } image) return;
        image.Material = isDisable ? GetGrayMaterial() : null;
        // The shadows switched are those found under this button in Awake, not those of the object
        // passed in.
        SetShadows(!isDisable);
    }

    private void SetShadows(bool enabled)
    {
        foreach (var shadow in _shadows)
            if (shadow.IsAlive()) shadow.Enabled = enabled;
    }

    public static Material GetGrayMaterial()
    {
        // One material is shared by the callers, so changing it changes each image that shows it.
        if (s_grayMaterial is not null) return s_grayMaterial;
        EmojiShaders.Ensure();
        GrayShader ??= Shader.Find(EmojiShaders.GrayShaderName);
        return s_grayMaterial = new Material(GrayShader?.Name ?? EmojiShaders.GrayShaderName, "GrayMaterial");
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        if (!interactable)
        {
            // A refused press records nothing, so no long press can start from it.
            if (onClickLuaNotInteractable is { IsAlive: true } f) f.Call(GameObject);
            return;
        }
        isPointerDown = true;
        _recordTime = Time.Elapsed;
        if (isAnimation) ScaleTo(_originalScale * animScale);
        if (onPressLua is { IsAlive: true } press) press.Call(GameObject, true);
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        if (!interactable) return;
        isPointerDown = false;
        _hasInvoked = false;
        if (isAnimation) ScaleTo(_originalScale);
        if (onPressLua is { IsAlive: true } press) press.Call(GameObject, false);
    }

    // A tween still running is stopped where it stands, so that the press and release tweens never pull against each other.
    private void ScaleTo(Vector3 target)
    {
        _scaleTween?.Kill();
        _scaleTween = Transform.TweenScale(target, animTime).SetEasing(Ease.Linear);
    }

    public void OnPointerExit(PointerEvent eventData)
    {
        if (!interactable) return;
        // Leaving the button ends the long-press timing, and coming back does not resume it
        // without a new press. The scale and the press function wait for OnPointerUp.
        isPointerDown = false;
        _hasInvoked = false;
        _isLong = false;
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        if (!interactable || _isDragging) return;
        if (_isLong)
        {
            _isLong = false;
            return;
        }
        if (onClickLua is { IsAlive: true } f) f.Call(GameObject);
        onClickCSharp?.Invoke(GameObject);
    }

    public void OnBeginDrag(PointerEvent eventData) => _isDragging = true;

    public void OnEndDrag(PointerEvent eventData) => _isDragging = false;

    protected override void Update()
    {
        // Clears a drag whose end event did not arrive; otherwise OnPointerClick would go on
        // ignoring clicks. It stands before the early returns so that it also runs on buttons
        // without a long press.
        if (_isDragging && !Input.GetMouseButton(0) && Input.TouchCount == 0) _isDragging = false;
        if (!interactable || !enableLongPress || !isPointerDown) return;
        // With a repeat interval of zero or less, the long press fires once per press.
        if (_hasInvoked && repeatPressInterval <= 0) return;
        // With interval 0.5 and repeatPressInterval 0.1, a press at 10.0 fires in the first frame
        // after 10.5, then again whenever more than 0.1 s has passed since the last firing.
        var threshold = _hasInvoked ? repeatPressInterval : interval;
        var now = Time.Elapsed;
        if (now - _recordTime <= threshold) return;
        if (repeatPressInterval > 0) _recordTime = now;
        _isLong = true;
        _hasInvoked = true;
        if (onLongPressLua is { IsAlive: true } f) f.Call(GameObject);
    }

    protected override void OnDestroy()
    {
        // Stopped before the object goes, so that the tween does not go on scaling its transform.
        _scaleTween?.Kill();
        RemoveClick();
    }
}
