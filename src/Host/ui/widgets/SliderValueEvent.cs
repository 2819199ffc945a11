/*
 * Awake subscribes ValueChanged to the slider, which passes new values to the single Lua function
 * held in onClickLua. The component owns that function and disposes it on replacement, RemoveClick
 * or destruction.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Lua.Binding;
using Lua.References;

namespace Host.UI.Widgets;

/// <summary>Tells the scripts every new value of the slider on its object.</summary>
[LuaExport]
public class SliderValueEvent : Behaviour
{
    [DontSerialize] public Slider? mSliderParent;
    [DontSerialize] public LuaFunction? onClickLua;

    /// <summary>
    /// Reuses a component already on the object, so repeated callers share one callback slot and
    /// the last AddClick wins.
    /// </summary>
    public static SliderValueEvent? Get(GameObject? go) =>
        go is null ? null : go.GetComponent<SliderValueEvent>() ?? go.AddComponent<SliderValueEvent>();

    protected override void Awake()
    {
        mSliderParent = GetComponent<Slider>();
        if (mSliderParent is null)
        {
            EngineLog.LogError(Name + ",没有挂载Slider组件");
            return;
        }
        mSliderParent.OnValueChanged.AddListener(ValueChanged);
    }

    public void AddClick(LuaFunction? function)
    {
        // Registering the same function again must not dispose it, as it stays in use.
        if (!ReferenceEquals(onClickLua, function)) onClickLua?.Dispose();
        onClickLua = function;
    }

    public void RemoveClick()
    {
        onClickLua?.Dispose();
        onClickLua = null;
    }

    private void ValueChanged(float value)
    {
        if (onClickLua is { IsAlive: true } f) f.Call(value);
    }

    protected override void OnDestroy()
    {
        mSliderParent?.OnValueChanged.RemoveListener(ValueChanged);
        RemoveClick();
    }
}
