using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Platform;
using Engine.Scenes;
using Lua.Binding;

namespace Host.Scene.Effects;

/// <summary>
/// Remembers the trails of an effect with their authored time and texture scale, and scales the times by a speed
/// or replaces the scales, always from the remembered values.
/// </summary>
[LuaExport]
public class TrailController : Behaviour
{
    [DontSerialize, LuaHidden] public WorldTrail[]? _allTrailRenders;
    [LuaHidden] public readonly Dictionary<WorldTrail, float> _trailDic = new();
    [LuaHidden] public readonly Dictionary<WorldTrail, Vector2> _trailScaleDic = new();
    [LuaHidden] public Vector2 tempVector;
    private bool _collected;

    protected override void Start()
    {
        if (!_collected) reInit();
    }

    /// <summary>Forgets what it remembered and collects the trails of the object and its active children again.</summary>
    public void reInit()
    {
        _collected = true;
        _trailDic.Clear();
        _trailScaleDic.Clear();
        _allTrailRenders = GameObject.GetComponentsInChildren<WorldTrail>();
        foreach (var trail in _allTrailRenders)
        {
            _trailDic[trail] = trail.Time;
            _trailScaleDic[trail] = trail.TextureScale;
        }
    }

    /// <summary>
    /// Each trail's time becomes its remembered time divided by the speed. A speed of 0 or less would make the
    /// time endless (or negative), so it is refused with a warning and nothing changes.
    /// </summary>
    public void SetSpeed(float speed)
    {
        if (!_collected) reInit();
        if (!(speed > 0))
        {
            EngineLog.LogWarning($"TrailController.SetSpeed: speed {speed} ignored; it must be above 0.");
            return;
        }
        foreach (var (trail, time) in _trailDic)
            if (trail.IsAlive()) trail.Time = time / speed;
    }

    public void ResetSpeed()
    {
        foreach (var (trail, time) in _trailDic)
            if (trail.IsAlive()) trail.Time = time;
    }

    public void SetScale(float scaleX, float scaleY)
    {
        if (!_collected) reInit();
        tempVector = new Vector2(scaleX, scaleY);
        foreach (var trail in _trailScaleDic.Keys)
            if (trail.IsAlive()) trail.TextureScale = tempVector;
    }

    public void ResetScale()
    {
        foreach (var (trail, scale) in _trailScaleDic)
            if (trail.IsAlive()) trail.TextureScale = scale;
    }
}
