using System.Numerics;
using Engine.Platform;

namespace Engine.Raylib.Input;

/// <summary>
/// Turns the touch points the platform reports each frame (id and position) into touches with phases:
/// a new id begins, a known one moves or stays, and one that is gone ends once at its last position.
/// </summary>
internal sealed class TouchTracker
{
    private Dictionary<int, Vector2> _previous = new();
    private Dictionary<int, Vector2> _current = new();
    private readonly List<Touch> _touches = new();

    public IReadOnlyList<Touch> Update(IReadOnlyList<(int Id, Vector2 Position)> points)
    {
        _touches.Clear();
        _current.Clear();
        foreach (var (id, position) in points)
        {
            if (!_current.TryAdd(id, position)) continue;
            if (_previous.TryGetValue(id, out var last))
            {
                var delta = position - last;
                _touches.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchStage.Stationary : TouchStage.Moved));
            }
            else _touches.Add(new Touch(id, position, Vector2.Zero, TouchStage.Began));
        }
        foreach (var (id, last) in _previous)
            if (!_current.ContainsKey(id)) _touches.Add(new Touch(id, last, Vector2.Zero, TouchStage.Ended));
        (_previous, _current) = (_current, _previous);
        return _touches;
    }
}
