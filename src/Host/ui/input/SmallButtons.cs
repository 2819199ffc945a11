using Engine.Core;
using Engine.Loop;
using Engine.UI;
using Engine.UI.UiEvents;
using Lua.Binding;
using Lua.References;

namespace Host.UI.Input;

/// <summary>Raises <see cref="onLongClick"/> every <see cref="inteval"/> seconds while held, the first time one interval after the press.</summary>
public class RepeatButton : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerExitReceiver
{
    public float inteval = 0.1f;
    public bool isDwon;
    public float lastDownTime;
    public readonly Engine.UI.UIEvent onLongClick = new();

    public static RepeatButton? Get(GameObject? go) => go is null ? null : go.GetComponent<RepeatButton>() ?? go.AddComponent<RepeatButton>();

    public void OnPointerDown(PointerEvent eventData)
    {
        isDwon = true;
        lastDownTime = Time.Elapsed;
    }

    public void OnPointerUp(PointerEvent eventData) => isDwon = false;

    public void OnPointerExit(PointerEvent eventData) => isDwon = false;

    protected override void Update()
    {
        if (!isDwon || Time.Elapsed - lastDownTime <= inteval) return;
        onLongClick.Invoke();
        lastDownTime = Time.Elapsed;
    }

    protected override void OnDestroy() => onLongClick.RemoveAllListeners();
}

/// <summary>A close button that the scripts bind a function to.</summary>
[LuaExport]
public class CloseButton : Behaviour
{
    public void UpdateClick(LuaFunction? function) => MyButton.Get(GameObject)!.AddClick(function, null);
}

/// <summary>An invisible area that catches the pointer: a graphic that draws nothing.</summary>
public class EmptyImage : Graphic
{
    protected override void FillMesh(MeshBuilder vh) => vh.Clear();

    public override void SetVerticesDirty() { }
}

/// <summary>Hands the animation events of its object's clips to the scripts.</summary>
[LuaExport]
public class AnimationEventTrigger : Behaviour
{
    public Action<int>? onIntTrigger;
    public Action<float>? onFloatTrigger;
    public Action<string>? onStringTrigger;

    public void IntTrigger(int value) => onIntTrigger?.Invoke(value);
    public void FloatTrigger(float value) => onFloatTrigger?.Invoke(value);
    public void StringTrigger(string value) => onStringTrigger?.Invoke(value);
}
