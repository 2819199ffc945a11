using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI.UiEvents;

namespace Engine.UI;

/// <summary>
/// A scroll view: a content rectangle moved inside a viewport rectangle by dragging and by the wheel. At its
/// edges the content stops (clamped), springs back (elastic) or runs on (unrestricted); let go while moving, it
/// glides on and slows by <see cref="DecelerationRate"/> per second. A drag across the axes it scrolls goes to the
/// scroll view that holds it. Moves are timed on the frame clock's unscaled time, so a headless loop replays them
/// exactly. A subclass extends the three drag steps.
/// </summary>
public class ScrollRect : UIBehaviour, IDragPrepareReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private Vector2 _pointerStart, _contentStart, _previousPosition;
    private Rect _previousBounds;
    private bool _dragging, _hasPrevious;

    /// <summary>The rectangle that moves.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; this object's own rectangle when none is set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an elastic edge takes, roughly, to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed the content keeps after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per step of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>The content's speed in units per second.</summary>
    [DontSerialize] public Vector2 Velocity { get; set; }

    /// <summary>Called with <see cref="NormalizedPosition"/> whenever the content moved (or its bounds changed) in a frame.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    [DontSerialize] public bool IsDragging => _dragging;

    public RectTransform RectTransform => (RectTransform)Transform;

    private RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>Stops the glide after a drag (the content stays where it is).</summary>
    public void StopInertia() => Velocity = Vector2.Zero;

    internal override void OnAttached()
    {
        RequireRectTransform(GameObject);
        base.OnAttached();
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    // ---- normalised positions: 0 shows the content's left (bottom) edge, 1 its right (top) edge ----

    [DontSerialize]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    [DontSerialize]
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    [DontSerialize]
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        if (Content is null) return 0;
        var view = ViewRect.Rect;
        var content = ContentBounds();
        var viewMin = Get(view.Min, axis);
        var contentMin = Get(content.Min, axis);
        var range = Get(content.Size, axis) - Get(view.Size, axis);
        if (range <= 0) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || float.IsNaN(value)) return;
        var view = ViewRect.Rect;
        var content = ContentBounds();
        var range = Get(content.Size, axis) - Get(view.Size, axis);
        var wantedMin = Get(view.Min, axis) - value * range;
        var change = wantedMin - Get(content.Min, axis);
        if (MathF.Abs(change) < 1e-4f) return;
        var position = Content.AnchoredPosition;
        Set(ref position, axis, Get(position, axis) + change);
        Content.AnchoredPosition = position;
    }

    // ---- dragging ----

    public virtual void OnPrepareDrag(PointerEvent eventData)
    {
        if (eventData.Button == PointerEvent.InputButton.Left) Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData.Button != PointerEvent.InputButton.Left || !IsActive() || Content is null) return;
        if (HandOverAcrossDrag(eventData)) return;
        if (!RectMath.ScreenToLocal(ViewRect, eventData.Position, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    /// <summary>
    /// A drag that runs mostly along an axis this view does not scroll belongs to the scroll view that holds it (a
    /// vertical list inside a horizontal pager, say): that one gets this drag's start and the rest of it.
    /// </summary>
    private bool HandOverAcrossDrag(PointerEvent eventData)
    {
        var moved = eventData.Position - eventData.PressPosition;
        var scrollsThatWay = MathF.Abs(moved.X) > MathF.Abs(moved.Y) ? Horizontal : Vertical;
        if (scrollsThatWay || OuterScrollView() is not { } outer) return false;
        eventData.PointerDrag = outer.GameObject;
        UiEventRouting.Execute(outer.GameObject, eventData, UiEventRouting.PrepareDragHandler);
        UiEventRouting.Execute(outer.GameObject, eventData, UiEventRouting.BeginDragHandler);
        return true;
    }

    private ScrollRect? OuterScrollView()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<ScrollRect>() is { } view && view.IsActive()) return view;
        return null;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!_dragging || eventData.Button != PointerEvent.InputButton.Left || !IsActive() || Content is null) return;
        if (!RectMath.ScreenToLocal(ViewRect, eventData.Position, out var local)) return;
        var position = _contentStart + (local - _pointerStart);
        var offset = EdgeOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            var view = ViewRect.Rect.Size;
            if (offset.X != 0) position.X -= RubberBand(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberBand(offset.Y, view.Y);
        }
        MoveContent(position);
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (eventData.Button == PointerEvent.InputButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEvent eventData)
    {
        if (!IsActive() || Content is null) return;
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        // One axis only: the wheel's turn goes to whichever axis scrolls.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (Movement == MovementType.Clamped) position += EdgeOffset(position - Content.AnchoredPosition);
        MoveContent(position);
    }

    // ---- the glide, the spring and the report, once per frame ----

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = EdgeOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var v = Get(velocity, axis);
                var off = Get(offset, axis);
                if (Movement == MovementType.Elastic && off != 0)
                {
                    var p = Get(position, axis);
                    Set(ref position, axis, Spring(p, p + off, ref v, Elasticity, dt));
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    Set(ref position, axis, Get(position, axis) + v * dt);
                }
                else v = 0;
                Set(ref velocity, axis, v);
            }
            Velocity = velocity;
            if (Movement == MovementType.Clamped) position += EdgeOffset(position - Content.AnchoredPosition);
            MoveContent(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var fresh = (Content.AnchoredPosition - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1, dt * 10));
        }
        var bounds = ContentBounds();
        if (!_hasPrevious || Content.AnchoredPosition != _previousPosition || bounds != _previousBounds)
        {
            _hasPrevious = true;
            _previousPosition = Content.AnchoredPosition;
            _previousBounds = bounds;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private void MoveContent(Vector2 position)
    {
        if (!Horizontal) position.X = Content!.AnchoredPosition.X;
        if (!Vertical) position.Y = Content!.AnchoredPosition.Y;
        if (position != Content!.AnchoredPosition) Content.AnchoredPosition = position;
    }

    /// <summary>
    /// The move that would bring the content, shifted by <paramref name="delta"/>, back inside the viewport's
    /// edges; zero on an axis that does not scroll or for unrestricted movement.
    /// </summary>
    private Vector2 EdgeOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || Content is null) return Vector2.Zero;
        var view = ViewRect.Rect;
        var content = ContentBounds();
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            var min = Get(content.Min, axis) + Get(delta, axis);
            var max = Get(content.Max, axis) + Get(delta, axis);
            var viewMin = Get(view.Min, axis);
            var viewMax = Get(view.Max, axis);
            float o = 0;
            if (min > viewMin) o = viewMin - min;
            else if (max < viewMax) o = viewMax - max;
            Set(ref offset, axis, o);
        }
        return offset;
    }

    /// <summary>The content's rectangle in the viewport's space, grown to the viewport's size where it is smaller.</summary>
    private Rect ContentBounds()
    {
        if (Content is null) return default;
        var view = ViewRect;
        var r = Content.Rect;
        var toView = Content.LocalToWorldMatrix * view.WorldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), toView);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toView);
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var viewSize = view.Rect.Size;
        var size = max - min;
        var pivot = Content.Pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var missing = Get(viewSize, axis) - Get(size, axis);
            if (missing <= 0) continue;
            Set(ref min, axis, Get(min, axis) - missing * Get(pivot, axis));
            Set(ref max, axis, Get(max, axis) + missing * (1 - Get(pivot, axis)));
        }
        return Rect.FromMinMax(min, max);
    }

    private static float RubberBand(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    /// <summary>A critically damped approach to <paramref name="target"/> taking about <paramref name="smoothTime"/> seconds.</summary>
    private static float Spring(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // No overshoot past the target.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
