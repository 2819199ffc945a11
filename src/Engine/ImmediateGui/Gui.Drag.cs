using System.Numerics;
using Engine.Core;

namespace Engine.ImmediateGui;

/// <summary>
/// What a drag of one control did in a frame: <see cref="Started"/> in the frame of the press on it,
/// <see cref="Dragging"/> from then while the button is held, <see cref="Ended"/> in the frame of the release
/// (wherever the pointer is then), and <see cref="Delta"/>, the pointer's move since the press (y down).
/// </summary>
public readonly record struct GuiDrag(bool Started, bool Dragging, bool Ended, Vector2 Delta);

public static partial class Gui
{
    private static Vector2 _dragStart;

    /// <summary>A press on <paramref name="rect"/> starts a drag that runs until the release; draws nothing.</summary>
    public static GuiDrag Drag(Rect rect)
    {
        BeginFrameIfNew();
        var id = NextControl();
        var area = ToAbsolute(rect);
        var started = false;
        if (_pressed && !_pressTaken && OwnsPointer() && area.Contains(_pointer))
        {
            _activeControl = id;
            _pressTaken = true;
            _dragStart = _pointer;
            started = true;
        }
        if (_activeControl != id) return default;
        return new GuiDrag(started, _held, _released, _pointer - _dragStart);
    }
}
