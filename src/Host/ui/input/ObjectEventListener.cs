using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Platform;
using Engine.UI.UiEvents;

namespace Host.UI.Input;

using Input = Engine.Platform.Input;

/// <summary>
/// Clicks and presses of scene objects with colliders: a release within (0.05 s, 0.25 s] of the press is a
/// click; a hold past 0.25 s is a press (true), ended by the release (false). Nothing is raised while the
/// collider is disabled or the pointer is over the UI.
/// </summary>
public class ObjectEventListener : Behaviour, IColliderPointerReceiver
{
    public delegate void VoidDelegate(GameObject go);
    public delegate void BoolDelegate(GameObject go, bool state);

    public object? parameter;
    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public BoolDelegate? onPress;
    public VoidDelegate? onLongPress;
    public VoidDelegate? onEnable;
    public VoidDelegate? onDisable;
    public VoidDelegate? onDestroy;
    public VoidDelegate? onStart;
    public VoidDelegate? onAwake;
    public static float MinClickTime = 0.05f;
    public static float MaxClickTime = 0.25f;

    static ObjectEventListener() => StaticDefaults.ResetWithEachLoop(typeof(ObjectEventListener));

    private bool _mouseDown;
    private bool _onPress;
    private float _pressTime;

    public static ObjectEventListener Get(GameObject go) => go.GetComponent<ObjectEventListener>() ?? go.AddComponent<ObjectEventListener>();

    public void OnColliderPointerDown() => _mouseDown = true;

    public void OnColliderPointerUp()
    {
        if (_pressTime > MinClickTime && _pressTime <= MaxClickTime) OnClick();
        _mouseDown = false;
        _pressTime = 0;
        if (!_onPress) return;
        OnPress(false);
        _onPress = false;
    }

    protected override void Update()
    {
        if (!_mouseDown) return;
        _pressTime += Time.DeltaTime;
        if (_onPress || _pressTime <= MaxClickTime) return;
        OnPress(true);
        _onPress = true;
    }

    public void OnClick()
    {
        if (CanRaise()) onClick?.Invoke(GameObject);
    }

    public void OnDoubleClick()
    {
        if (CanRaise()) onDoubleClick?.Invoke(GameObject);
    }

    public void OnPress(bool state)
    {
        if (CanRaise()) onPress?.Invoke(GameObject, state);
    }

    public void OnLongPress()
    {
        if (CanRaise()) onLongPress?.Invoke(GameObject);
    }

    private bool CanRaise()
    {
        // The 3D collider when there is one, else the 2D one; none counts as disabled.
        Behaviour? collider = GetComponent<Collider>();
        collider ??= GetComponent<Shape2D>();
        if (collider is not { Enabled: true }) return false;
        return !IsPointerOverUi();
    }

    private static bool IsPointerOverUi()
    {
        if (UiInput.Current is not { } events) return false;
        if (Application.IsMobilePlatform)
            return Input.TouchCount > 0 && events.IsPointerOverGameObject(Input.GetTouch(0).FingerId);
        return events.IsPointerOverGameObject();
    }

    protected override void Awake() => onAwake?.Invoke(GameObject);
    protected override void Start() => onStart?.Invoke(GameObject);
    protected override void OnEnable() => onEnable?.Invoke(GameObject);
    protected override void OnDisable() => onDisable?.Invoke(GameObject);
    protected override void OnDestroy() => onDestroy?.Invoke(GameObject);
}
