/*
 * Drives one animation state, taken from the object's skeleton component in Awake and taken again
 * by Clear once the skeletons are initialised anew. Play and queue requests check the track and
 * the animation name first, then put their script callback on a shared waiting list, which the
 * state's completion event empties. The class owns each callback it is handed and disposes it
 * whether the request is refused, the callback has run, or the object is destroyed first.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Skeletal;
using Engine.Tweening;
using Lua.Binding;
using Lua.References;

namespace Host.Scene;

/// <summary>
/// The scripts' handle on a skeleton of its object (drawn in the world or in the UI): plays, queues and stops
/// animations by track with one-shot completion callbacks, restores the default animation when shown again,
/// and for UI skeletons sets colour, fades and skins.
/// </summary>
[LuaExport]
public class SkeletonController : Behaviour
{
    [DontSerialize] public WorldSkeleton? SkeletonAnimation;
    [DontSerialize] public UISkeleton? SkeletonGraphic;
    public bool NeedReset;

    private AnimationTracks? _animationState;
    /// <summary>
    /// The state OnComplete is subscribed to, kept apart from _animationState so the handler can
    /// still be removed after that field has moved on.
    /// </summary>
    private AnimationTracks? _hooked;
    /// <summary>
    /// What track 0 held in Awake; when that was null, OnEnable restores nothing.
    /// </summary>
    private TrackPlay? _entry;
    private string _defaultAnimationName = "";
    private bool _isLoop;
    private ValueTween<float>? _alphaTweener;
    private readonly List<LuaFunction> _pending = new();

    protected override void Awake()
    {
        SkeletonAnimation = GameObject.GetComponent<WorldSkeleton>();
        SkeletonGraphic = GameObject.GetComponent<UISkeleton>();
        TakeState();
        _defaultAnimationName = GetAnimationName();
        _entry = _animationState?.GetCurrent(0);
        _isLoop = _entry?.Loop ?? false;
    }

    /// <summary>The UI skeleton's state when there is one, else the world skeleton's; the completion hook follows it.</summary>
    private void TakeState()
    {
        _animationState = SkeletonAnimation?.State;
        if (SkeletonGraphic is not null) _animationState = SkeletonGraphic.State;
        // Subscribing to the same state again would run OnComplete twice for each completion.
        if (ReferenceEquals(_hooked, _animationState)) return;
        if (_hooked is not null) _hooked.Complete -= OnComplete;
        _hooked = _animationState;
        if (_hooked is not null) _hooked.Complete += OnComplete;
    }

    protected override void OnEnable()
    {
        if (NeedReset && _entry is not null) SetDefaultAnimation();
    }

    private SkeletonDefinition? Data => _animationState?.Data;

    public void SetAnimation(int trackIndex, string animationName, bool loop, bool needMix, LuaFunction? callFun)
    {
        if (_animationState is null)
        {
            callFun?.Dispose();
            return;
        }
        // Lookup has already disposed callFun when it returns null.
        if (Lookup(trackIndex, animationName, callFun) is not { } animation) return;
        _animationState.SetAnimation(trackIndex, animation, loop, needMix ? null : 0f);
        Pend(callFun);
    }

    public void AddAnimation(int trackIndex, string animationName, bool loop, float delay, LuaFunction? callFun)
    {
        if (_animationState is null)
        {
            callFun?.Dispose();
            return;
        }
        if (Lookup(trackIndex, animationName, callFun) is not { } animation) return;
        _animationState.AddAnimation(trackIndex, animation, loop, delay);
        // The callback is not bound to the queued entry: with one animation playing and another
        // queued here, the completion of the first one already calls it.
        Pend(callFun);
    }

    public void StopAnimation(int trackIndex, float mixDuration)
    {
        if (_animationState is null) return;
        if (trackIndex < 0) Refuse($"track {trackIndex}", null);
        else _animationState.SetEmptyAnimation(trackIndex, mixDuration);
    }

    /// <summary>The named animation for a track, or null after an error naming what the skeleton lacks.</summary>
    private Engine.Skeletal.SkeletonAnimation? Lookup(int trackIndex, string? animationName, LuaFunction? callFun)
    {
        if (trackIndex < 0)
        {
            Refuse($"track {trackIndex}", callFun);
            return null;
        }
        // Both callers return early on a null state, hence the Data! here; a null name is looked
        // up as an empty one.
        if (Data!.FindAnimation(animationName ?? "") is { } animation) return animation;
        Refuse($"animation \"{animationName}\"", callFun);
        return null;
    }

    public void SetDefaultAnimation()
    {
        // The name is empty when track 0 held nothing, or only the empty animation, in Awake.
        if (_defaultAnimationName.Length > 0) SetAnimation(0, _defaultAnimationName, _isLoop, true, null);
    }

    /// <summary>
    /// The animation type is written in full because the field SkeletonAnimation hides its short
    /// name here.
    /// </summary>
    public string GetAnimationName() =>
        _animationState?.GetCurrent(0) is { } e && !ReferenceEquals(e.Animation, Engine.Skeletal.SkeletonAnimation.Empty) ? e.Animation.Name : "";

    public void SetAnimationName(string aniClipName)
    {
        if (SkeletonAnimation is not null) SkeletonAnimation.AnimationName = aniClipName;
    }

    public void SetLoop(bool loop)
    {
        if (SkeletonAnimation is not null) SkeletonAnimation.Loop = loop;
    }

    public void SetTimeScale(float scale)
    {
        if (SkeletonAnimation is not null) SkeletonAnimation.TimeScale = scale;
        if (SkeletonGraphic is not null) SkeletonGraphic.TimeScale = scale;
    }

    public void SetColor(float r, float g, float b, float a)
    {
        if (SkeletonGraphic is not null) SkeletonGraphic.Color = new Color(r, g, b, a);
    }

    public void SetAlpha(float value)
    {
        // A fade still running would overwrite the value at its next step.
        StopAlphaMotion();
        if (SkeletonGraphic is not null) SkeletonGraphic.Color = SkeletonGraphic.Color.WithAlpha(value);
    }

    /// <summary>Fades the UI skeleton's alpha; a fade still running is killed first, so it cannot be left unstoppable.</summary>
    public void PlayAlphaMotion(float start, float end, float time)
    {
        if (SkeletonGraphic is not { } graphic) return;
        StopAlphaMotion();
        graphic.Color = graphic.Color.WithAlpha(start);
        var alpha = start;
        _alphaTweener = Tweens.To(() => alpha, v =>
        {
            alpha = v;
            // Each step starts from the current colour, so red, green and blue set by SetColor
            // during the fade last, while its alpha is replaced.
            if (graphic.IsAlive()) graphic.Color = graphic.Color.WithAlpha(v);
        }, end, time);
    }

    public void StopAlphaMotion()
    {
        _alphaTweener?.Kill(false);
        _alphaTweener = null;
    }

    public void SetSkin(string skinName)
    {
        if (SkeletonGraphic?.Skeleton is not { } skeleton) return;
        if (!skeleton.SetSkin(skinName ?? ""))
        {
            Refuse($"skin \"{skinName}\"", null);
            return;
        }
        skeleton.SetSlotsToSetupPose();
    }

    public void Clear()
    {
        SkeletonAnimation?.Initialize(true);
        SkeletonGraphic?.Initialize(true);
        // Initialize may have given the skeletons new states, so the hook has to follow; callbacks
        // still waiting stay listed and run at a completion of the state now hooked.
        TakeState();
    }

    private void Refuse(string what, LuaFunction? callFun)
    {
        callFun?.Dispose();
        EngineLog.LogError($"SkeletonController on {GameObject.Name}: the skeleton has no {what}; nothing changed.");
    }

    private void Pend(LuaFunction? callFun)
    {
        if (callFun is { IsAlive: true }) _pending.Add(callFun);
        else callFun?.Dispose();
    }

    /// <summary>Every request waiting calls back once at the next completion of any entry of any track.</summary>
    private void OnComplete(TrackPlay _)
    {
        if (_pending.Count == 0) return;
        // Copied and cleared before the first call, because a callback may request an animation
        // and so add to _pending. With two waiting and the first requesting one more, two run now
        // and the third waits for the next completion.
        var due = _pending.ToArray();
        _pending.Clear();
        foreach (var f in due)
        {
            // Guarded one by one, so an exception in one callback is logged and the rest still
            // run.
            try
            {
                // The function was alive when it was listed but may have ended since.
                if (f.IsAlive) f.Call();
            }
            catch (Exception e) { EngineLog.LogException(e, this); }
            finally { f.Dispose(); }
        }
    }

    protected override void OnDestroy()
    {
        StopAlphaMotion();
        if (_hooked is not null) _hooked.Complete -= OnComplete;
        _hooked = null;
        // Callbacks still waiting are disposed without being called.
        foreach (var f in _pending) f.Dispose();
        _pending.Clear();
    }
}
