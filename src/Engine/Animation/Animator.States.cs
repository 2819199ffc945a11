using Engine.Loop;

namespace Engine.Animation;

/// <summary>
/// State playback: each layer of the controller plays one state at a time, starting at its default (first)
/// state. Each frame a layer first takes the first transition whose conditions hold, then its time advances
/// (game time, or real time when <see cref="RunsOnRealTime"/>), the events passed fire and the clip's keys are
/// set. A cross-fade records its target and length and switches at once.
/// </summary>
public sealed partial class Animator
{
    private readonly Dictionary<int, LayerState> _layers = new();

    private sealed class LayerState
    {
        public int StateHash;
        public float NormalizedTime;
        public float CrossFadeDuration;
    }

    /// <summary>Name hash of a state (FNV-1a over the UTF-8 bytes).</summary>
    public static int StringToHash(string name)
    {
        var hash = 2166136261u;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(name)) hash = (hash ^ b) * 16777619u;
        return unchecked((int)hash);
    }

    public float Speed { get; set; } = 1f;

    public int LayerCount => Controller?.Layers.Count ?? 0;

    public bool HasState(int layer, int stateHash) =>
        Controller is { } c && layer >= 0 && layer < c.Layers.Count && c.Layers[layer].StateNames.Any(n => StringToHash(n) == stateHash);

    /// <summary>Plays the state from <paramref name="normalizedTime"/>; a negative time keeps the current time. A state the layer lacks does nothing.</summary>
    public void Play(int stateHash, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        if (!HasState(layer, stateHash)) return;
        var s = Layer(layer);
        s.StateHash = stateHash;
        if (normalizedTime >= 0) s.NormalizedTime = normalizedTime;
        s.CrossFadeDuration = 0;
    }

    public void Play(string stateName, int layer = 0, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Fades to the state over <paramref name="normalizedDuration"/> (a share of the state's length), starting it from the beginning.</summary>
    public void CrossFade(int stateHash, float normalizedDuration, int layer = 0)
    {
        if (!HasState(layer, stateHash)) return;
        var s = Layer(layer);
        s.StateHash = stateHash;
        s.NormalizedTime = 0;
        s.CrossFadeDuration = normalizedDuration;
    }

    public void CrossFade(string stateName, float normalizedDuration, int layer = 0) =>
        CrossFade(StringToHash(stateName), normalizedDuration, layer);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var s = Layer(layer);
        return new AnimatorStateInfo(s.StateHash, ClipLength(s.StateHash), s.NormalizedTime);
    }

    /// <summary>The length of the last cross-fade into the layer's current state; 0 after a plain play.</summary>
    public float GetCrossFadeDuration(int layer) => Layer(layer).CrossFadeDuration;

    protected internal override void Update()
    {
        if (_controller is null) return;
        var delta = (RunsOnRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        for (var layer = 0; layer < _controller.Layers.Count; layer++)
        {
            var s = Layer(layer);
            TakeTransition(_controller.Layers[layer], s);
            var clip = Clip(s.StateHash);
            var length = clip?.Length ?? 0;
            if (length <= 0) continue;
            var before = s.NormalizedTime;
            s.NormalizedTime += delta / length;
            if (clip!.Events.Count > 0) FireEvents(clip, before, clip.Loops ? s.NormalizedTime : MathF.Min(s.NormalizedTime, 1f));
            SetKeys(clip, s.NormalizedTime);
        }
    }

    private void TakeTransition(AnimatorControllerLayer layer, LayerState s)
    {
        AnimatorTransition? taken = null;
        foreach (var t in layer.Transitions)
            if (t.From is null && StringToHash(t.To) != s.StateHash && Allows(t, s)) { taken = t; break; }
        if (taken is null)
            foreach (var t in layer.Transitions)
                if (t.From is not null && StringToHash(t.From) == s.StateHash && Allows(t, s)) { taken = t; break; }
        if (taken is null) return;
        UseTriggers(taken);
        s.StateHash = StringToHash(taken.To);
        s.NormalizedTime = 0;
        s.CrossFadeDuration = 0;
    }

    private bool Allows(AnimatorTransition t, LayerState s)
    {
        if (t.ExitTime is { } exit && s.NormalizedTime < exit) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private void SetKeys(AnimationClip clip, float normalizedTime)
    {
        if (clip.SpriteKeys.Count == 0 && clip.ColorKeys.Count == 0) return;
        var seconds = clip.Loops ? (normalizedTime - MathF.Floor(normalizedTime)) * clip.Length : MathF.Min(normalizedTime, 1f) * clip.Length;
        if (clip.SpriteKeys.Count > 0) KeyTargets.SetSprite(GameObject, clip.SpriteAt(seconds));
        if (clip.ColorAt(seconds) is { } color) KeyTargets.SetColor(GameObject, color);
    }

    /// <summary>Fires the events whose time lies in (from, to] of normalised time, every loop of the clip counted.</summary>
    private void FireEvents(AnimationClip clip, float from, float to)
    {
        if (to <= from) return;
        for (var loop = MathF.Floor(from); loop <= MathF.Floor(to); loop++)
            foreach (var e in clip.Events)
            {
                var at = loop + e.Time / clip.Length;
                if (at > from && at <= to) AnimationEvents.Send(GameObject, e);
            }
    }

    private LayerState Layer(int layer)
    {
        if (_layers.TryGetValue(layer, out var s)) return s;
        s = new LayerState();
        if (Controller is { } c && layer >= 0 && layer < c.Layers.Count && c.Layers[layer].StateNames.Count > 0)
            s.StateHash = StringToHash(c.Layers[layer].StateNames[0]);
        _layers[layer] = s;
        return s;
    }

    private float ClipLength(int stateHash) => Clip(stateHash)?.Length ?? 0;

    private AnimationClip? Clip(int stateHash)
    {
        if (Controller is null) return null;
        foreach (var clip in Controller.AnimationClips)
            if (StringToHash(clip.Name) == stateHash) return clip;
        return null;
    }
}
