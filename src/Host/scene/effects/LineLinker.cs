using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Scenes;
using Lua.Binding;

namespace Host.Scene.Effects;

/// <summary>
/// Keeps its line's points on a list of target objects, every frame. A target destroyed while linked keeps the
/// last point it had, so the line neither fails nor changes shape until the scripts clear it.
/// </summary>
[LuaExport]
public class LineLinker : Behaviour
{
    [DontSerialize] public List<Transform?> targets = new();
    [DontSerialize, LuaHidden] public WorldLine? _line;
    private readonly List<Vector3> _lastPoints = new();

    protected override void Awake()
    {
        _line = GameObject.GetComponent<WorldLine>();
        if (_line is not null) _line.PointCount = 0;
    }

    protected override void Start() => Redraw();

    protected override void Update() => Redraw();

    public void AddTarget(Transform? target)
    {
        targets.Add(target);
        Redraw();
    }

    public void Clear()
    {
        targets.Clear();
        _lastPoints.Clear();
        if (_line is not null) _line.PointCount = 0;
    }

    private void Redraw()
    {
        if (_line is null || targets.Count < 2) return;
        _line.PointCount = targets.Count;
        for (var i = 0; i < targets.Count; i++)
        {
            if (_lastPoints.Count <= i) _lastPoints.Add(Vector3.Zero);
            if (targets[i] is { } t && t.IsAlive()) _lastPoints[i] = t.Position;
            _line.SetPoint(i, _lastPoints[i]);
        }
    }
}
