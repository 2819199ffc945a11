using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A transform for UI: a rectangle placed relative to its parent's rectangle by anchors (normalised points of
/// the parent), a pivot (normalised point of itself), an anchored position and a size delta. Its local
/// position follows from these and the parent's rectangle, so it moves when the parent is resized.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    private static readonly Vector2 Half = new(0.5f, 0.5f);
    private Vector2 _anchorMin = Half, _anchorMax = Half, _pivot = Half;
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private float _z;
    private bool _derivedValid;
    private Rect _rect;
    private Vector2 _anchorReference;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; MarkDirty(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; MarkDirty(); } }
    }

    /// <summary>The point the rectangle is placed and scaled around, normalised over its own size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; MarkDirty(); } }
    }

    /// <summary>The pivot's offset from the anchor reference point (the pivot-weighted point between the anchors).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            var step = value - _anchoredPosition;
            _anchoredPosition = value;
            MarkMoved(new Vector3(step, 0));
        }
    }

    [DontSerialize]
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set
        {
            var step = value - AnchoredPosition3D;
            _anchoredPosition = new Vector2(value.X, value.Y);
            _z = value.Z;
            MarkMoved(step);
        }
    }

    /// <summary>The rectangle's size minus the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; MarkDirty(); } }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    [DontSerialize]
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
            MarkDirty();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    [DontSerialize]
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            UpdateDerived();
            return _rect;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            UpdateDerived();
            return new Vector3(_anchorReference + _anchoredPosition, _z);
        }
        set
        {
            UpdateDerived();
            var step = value - new Vector3(_anchorReference + _anchoredPosition, _z);
            _anchoredPosition = new Vector2(value.X, value.Y) - _anchorReference;
            _z = value.Z;
            MarkMoved(step);
        }
    }

    /// <summary>The rectangle's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The rectangle's corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var a = (int)axis;
        var parentSize = ParentRect.Size;
        var delta = _sizeDelta;
        Set(ref delta, a, size - Get(parentSize, a) * (Get(_anchorMax, a) - Get(_anchorMin, a)));
        SizeDelta = delta;
    }

    /// <summary>Anchors the rectangle to one edge of the parent, <paramref name="inset"/> from it and <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        Set(ref _anchorMin, axis, anchor);
        Set(ref _anchorMax, axis, anchor);
        Set(ref _sizeDelta, axis, size);
        var pivot = Get(_pivot, axis);
        Set(ref _anchoredPosition, axis, end ? -inset - size * (1 - pivot) : inset + size * pivot);
        MarkDirty();
    }

    protected internal override void MarkDirty(double travel)
    {
        _derivedValid = false;
        base.MarkDirty(travel);
        ReportSizeChange();
    }

    private Vector2? _reportedSize;

    internal void NoteSizeForListeners() => _reportedSize = Rect.Size;

    // Size listeners are told at once, so that they see the new size in the same frame as the change.
    private void ReportSizeChange()
    {
        if (!TryGetOwner(out var go) || !go.HasRectSizeListeners) return;
        var components = go.ComponentList;
        var size = Rect.Size;
        var before = _reportedSize;
        _reportedSize = size;
        if (before is null || before.Value == size) return;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { WantsRectSize: true, IsActiveAndEnabled: true } b)
                GameLoop.Guard(b, static b => b.OnRectSizeChanged());
    }

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    private void UpdateDerived()
    {
        if (_derivedValid) return;
        var parent = ParentRect;
        var min = parent.Min + parent.Size * _anchorMin;
        var max = parent.Min + parent.Size * _anchorMax;
        var size = max - min + _sizeDelta;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _anchorReference = min + (max - min) * _pivot;
        _derivedValid = true;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
