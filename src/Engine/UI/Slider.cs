/*
 * Keeps a number within a range and converts it both ways: into anchors for the fill and handle
 * rectangles, and from a pointer position back into a number. Changes to the value go through Set,
 * which clamps, stores, redraws and then notifies. A press or drag reaches it from UpdateDrag by
 * way of NormalizedValue and Value. OnPointerDown stores the grab point in _offset, which the
 * drags that follow subtract.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI.UiEvents;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching the fill rectangle
/// and moving the handle rectangle inside their parents; pressing or dragging sets it from the pointer.
/// </summary>
public class Slider : Selectable, IDragReceiver, IDragPrepareReceiver
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private RectTransform? _fillRect, _handleRect;
    private Direction _direction;
    private float _minValue, _maxValue = 1f, _value;
    private bool _wholeNumbers;
    /// <summary>
    /// Where the handle was grabbed, in its local space; zero when the press missed the handle.
    /// </summary>
    private Vector2 _offset;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public Direction SliderDirection
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    public float MinValue
    {
        get => _minValue;
        set { _minValue = value; Set(_value, true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => _maxValue;
        // Set returns early when the stored value still fits, yet its place in the range has
        // moved, hence the separate redraw. With a value of 5 and a minimum of 0, raising the
        // maximum from 10 to 20 moves the fraction from 0.5 to 0.25.
        set { _maxValue = value; Set(_value, true); UpdateVisuals(); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); }
    }

    /// <summary>The value, kept within the range (and whole when asked); setting a new value notifies the listeners.</summary>
    public virtual float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0.
        get => MathUtil.Approximately(_minValue, _maxValue) ? 0 : MathUtil.Clamp01((Value - _minValue) / (_maxValue - _minValue));
        set => Value = MathUtil.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected virtual void Set(float input, bool notify)
    {
        var value = ClampValue(input);
        // An unchanged value stops here, so a listener that writes the same value back does not
        // start a loop. The new value is stored before the callbacks run, so they can read it.
        if (_value == value) return;
        _value = value;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    private float ClampValue(float input)
    {
        // The bounds may be given in either order, but Math.Clamp throws when low exceeds high. It
        // also lets NaN through, so NaN becomes the low bound.
        var low = MathF.Min(_minValue, _maxValue);
        var high = MathF.Max(_minValue, _maxValue);
        var v = float.IsNaN(input) ? low : Math.Clamp(input, low, high);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the value into range without notifying, so enabling does not look like a user's
        // change. The redraw follows because Set skips it when the value is unchanged.
        Set(_value, false);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var shown = Reversed ? 1 - n : n;
        var axis = Axis;
        if (_fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill grows from the end where the value is lowest: at n = 0.25 it spans 0 to
            // 0.25, or 0.75 to 1 when reversed.
            if (Reversed) SetAxis(ref min, axis, 1 - n);
            else SetAxis(ref max, axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors meet at one point on the sliding axis, so the handle moves along it
            // without being stretched.
            SetAxis(ref min, axis, shown);
            SetAxis(ref max, axis, shown);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private bool MayDrag(PointerEvent eventData) =>
        IsActive() && IsInteractable() && eventData.Button == PointerEvent.InputButton.Left;

    public override void OnPointerDown(PointerEvent eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        // A press on the handle only records the grab point, so the handle does not jump to centre
        // on the pointer. A press elsewhere moves the value there at once.
        if (_handleRect is not null && RectMath.ContainsScreenPoint(_handleRect, eventData.Position)
            && RectMath.ScreenToLocal(_handleRect, eventData.Position, out var local))
            _offset = local;
        else
            UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        // Checked on each drag event, so a control that is disabled during a drag stops following
        // the pointer.
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    public virtual void OnPrepareDrag(PointerEvent eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEvent eventData)
    {
        // The track is the handle's parent, or the fill's when there is no handle parent; with
        // neither, the pointer changes nothing.
        var area = (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform;
        if (area is null) return;
        var axis = Axis;
        var rect = area.Rect;
        var length = axis == 0 ? rect.Width : rect.Height;
        if (length <= 0 || !RectMath.ScreenToLocal(area, eventData.Position, out var local)) return;
        // Distance from the track's low edge, less the grab point. On a track 200 wide, 50 along
        // gives t = 0.25, which becomes 0.75 for RightToLeft.
        var along = local - rect.Min - _offset;
        var t = MathUtil.Clamp01((axis == 0 ? along.X : along.Y) / length);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
