using Engine.Audio;
using Engine.Core;
using Engine.Loop;
using Host.UI.Scroll;
using Host.UI.Widgets;
using Lua.Binding;

namespace Host.UI.Input;

/// <summary>Plays a UI sound on a click of its button, at the start of a scroll view's drag, or when enabled or disabled.</summary>
[LuaExport]
public class UIPlaySound : Behaviour
{
    /// <summary>When the sound plays.</summary>
    public enum UIEvent
    {
        OnClick = 0, OnDoubleClick = 1, OnBeginDrag = 2, OnDrag = 3, OnEndDrag = 4, OnDrop = 5, OnEnter = 6, OnExit = 7, OnMove = 8,
        OnScroll = 9, OnSelect = 10, OnDeselect = 11, OnDown = 12, OnUp = 13, OnUpdateSelect = 14, OnEnable = 15, OnDisable = 16,
    }

    public AudioClip? audioClip;
    public UIEvent trigger;
    public static float volume = 1f;

    static UIPlaySound() => StaticDefaults.ResetWithEachLoop(typeof(UIPlaySound));

    protected override void Awake()
    {
        if (trigger == UIEvent.OnClick) MyButton.Get(GameObject)!.onClickCSharp = _ => Play();
        // Every drag kind of a scroll view sounds once, when its drag starts.
        else if (trigger is UIEvent.OnBeginDrag or UIEvent.OnDrag or UIEvent.OnEndDrag or UIEvent.OnScroll
                 && GetComponent<MyScrollRect>() is { } scroll)
            scroll.onBeginDragCSharp += Play;
    }

    public void Play() => UISoundMgr.PlaySound(audioClip, volume);

    [LuaHidden]
    public void PlaySoundHandle(GameObject go, Engine.UI.UiEvents.EventBase eventData) => Play();

    protected override void OnEnable()
    {
        if (trigger == UIEvent.OnEnable) Play();
    }

    protected override void OnDisable()
    {
        if (trigger == UIEvent.OnDisable) Play();
    }
}
