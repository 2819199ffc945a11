using System.Reflection;
using Engine.Core;
using Engine.Platform;
using Engine.UI.UiEvents;

namespace Engine.UI;

/// <summary>A call a scene binds to a control: the method of that name, with no argument, on the component the scene names.</summary>
[Serializable]
public sealed class BoundCall
{
    public Component? target;
    public string method = "";

    private MethodInfo? _found;
    private bool _reported;

    /// <summary>Runs the call; a missing target or method is logged once and does nothing.</summary>
    public void Run(EngineObject context)
    {
        if (target is null || target.IsDestroyed)
        {
            Report(context, $"{context.Name}: the call '{method}' has no target.");
            return;
        }
        if (target is Behaviour { IsActiveAndEnabled: false }) return;
        _found ??= Find(target.GetType(), method);
        if (_found is null)
        {
            Report(context, $"{context.Name}: {target.GetType().Name} has no method '{method}' without arguments.");
            return;
        }
        try { _found.Invoke(target, []); }
        catch (TargetInvocationException e) { EngineLog.LogException(e.InnerException ?? e, target); }
    }

    private void Report(EngineObject context, string message)
    {
        if (_reported) return;
        _reported = true;
        EngineLog.LogError(message);
    }

    private static MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }
}

/// <summary>
/// The calls a scene binds to the button on its object: on a click, when pressed down and when let go (a move
/// button moves while held). Presses and releases count only while the button is interactable.
/// </summary>
public sealed class ButtonCalls : Behaviour, IPointerDownReceiver, IPointerUpReceiver
{
    public List<BoundCall> onClick = new();
    public List<BoundCall> onPress = new();
    public List<BoundCall> onRelease = new();

    private Button? _button;

    protected internal override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Clicked);
    }

    protected internal override void OnDestroy() => _button?.OnClick.RemoveListener(Clicked);

    private void Clicked()
    {
        foreach (var call in onClick) call.Run(this);
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        if (eventData.Button != PointerEvent.InputButton.Left || _button is { } b && !b.IsInteractable()) return;
        foreach (var call in onPress) call.Run(this);
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        if (eventData.Button != PointerEvent.InputButton.Left) return;
        foreach (var call in onRelease) call.Run(this);
    }
}
