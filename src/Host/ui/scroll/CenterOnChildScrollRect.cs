/*
 * Turns a ScrollRect's layout into a list of content positions, the stops, and snaps the content
 * to them. InitScrollRect has to run first: it fills _childrenPos, which dragging, release and
 * MoveByIndex read. During a drag OnDrag picks the nearest stop and SetDrugScale sizes the items
 * by measured distance. On release OnEndDrag picks again, tweens the content to the stop, lets
 * SetCellScale size the items by distance in indices, and hands the index to the script.
 * _curCenterChildIndex carries the choice between these steps and is −1 while nothing is chosen.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.UiEvents;
using Lua.Binding;
using Lua.References;

namespace Host.UI.Scroll;

/// <summary>
/// Makes a scroll list a selector: let go, it comes to rest with the nearest item centred (or aligned to an edge),
/// scales the items by their distance from the chosen one, and tells the scripts which index was chosen.
/// </summary>
[LuaExport]
public class CenterOnChildScrollRect : Behaviour, IEndDragReceiver, IDragReceiver, IBeginDragReceiver
{
    [LuaExport] public enum ScrollDir { Horizontal = 0, Vertical = 1 }

    public ScrollDir Dir = ScrollDir.Horizontal;
    public float ToCenterTime = 0.5f;
    public float ToScaleTime = 0.5f;
    public bool isReduceDown;
    public float CenterScale = 1f;
    public float UnCenterScale = 0.9f;
    public float reduceScale = 0.1f;
    [DontSerialize] public ScrollRect? _scrollView;
    public bool needOffset;
    public float maxPosX = -266;
    /// <summary>
    /// Rests items against a side of the viewport instead of its centre. With a viewport 300 wide
    /// and a first item 100 wide, the first horizontal stop is 0, or 200 with alignOne; centred it
    /// is 100.
    /// </summary>
    public bool alignPos;
    public bool alignOne;
    [DontSerialize] public Transform? _content;
    [DontSerialize] public List<float> _childrenPos = new();
    [DontSerialize] public float _targetPos;
    [DontSerialize] public bool is_Awake;
    [DontSerialize] public LuaFunction? selectFun;
    [DontSerialize] public int _curCenterChildIndex = -1;

    public static CenterOnChildScrollRect? Get(GameObject? go) => go is null ? null : go.GetComponent<CenterOnChildScrollRect>() ?? go.AddComponent<CenterOnChildScrollRect>();

    /// <summary>The content's child that is chosen, or none.</summary>
    public Transform? CurCenterChildItem =>
        _content is not null && _curCenterChildIndex >= 0 && _curCenterChildIndex < _content.ChildCount ? _content.GetChild(_curCenterChildIndex) : null;

    private int Axis => Dir == ScrollDir.Vertical ? 1 : 0;

    /// <summary>
    /// Measures items at their present size and scale, so it has to run again when the list, the
    /// item sizes or the viewport change. A missing or mismatched layout is logged, yet the
    /// function is still stored, with no stops to choose from.
    /// </summary>
    public void InitScrollRect(LuaFunction? function)
    {
        _scrollView = GetComponent<ScrollRect>();
        if (_scrollView is null)
        {
            EngineLog.LogError("ScrollRect is null");
            return;
        }
        _content = _scrollView.Content;
        var layout = _content?.GameObject.GetComponent<LayoutGroup>();
        if (layout is null) EngineLog.LogError("LayoutGroup component is null");
        // A first or last item resting at the centre leaves a gap at the viewport's edge; a
        // movement type that holds the content to its bounds would pull it back.
        _scrollView.Movement = ScrollRect.MovementType.Unrestricted;
        // A list filled again starts its positions afresh.
        _childrenPos.Clear();
        var view = _scrollView.RectTransform.Rect.Size;
        if (Dir == ScrollDir.Vertical)
        {
            if (layout is ColumnLayout column)
            {
                // Centred, with a view 300 high, items of 100 and spacing 10, the stops are 50 −
                // 150 = −100, then −100 + 10 + 50 + 50 = 10, then 120. Content without children
                // still gets this first stop, its item size counting as 0.
                var pos = alignPos ? (alignOne ? GetChildItemHeight(0) - view.Y : 0) : GetChildItemHeight(0) / 2 - view.Y / 2;
                _childrenPos.Add(pos);
                for (var i = 1; i < _content!.ChildCount; i++)
                {
                    if (!_content.GetChild(i).GameObject.ActiveSelf) continue;
                    pos += column.Spacing + GetChildItemHeight(i) / 2 + GetChildItemHeight(i - 1) / 2;
                    _childrenPos.Add(pos);
                }
            }
            else if (layout is GridLayout grid)
            {
                // Grid cells share one size, so children are not measured; each child is one step
                // along the axis, active or not.
                var pos = grid.CellSize.Y / 2 - view.Y / 2;
                _childrenPos.Add(pos);
                for (var i = 1; i < _content!.ChildCount; i++)
                {
                    pos += grid.CellSize.Y + grid.Spacing.Y;
                    _childrenPos.Add(pos);
                }
            }
            else EngineLog.LogError("Vertical ScrollView is using HorizontalLayoutGroup");
        }
        else if (Dir == ScrollDir.Horizontal)
        {
            if (layout is RowLayout row)
            {
                var pos = alignPos ? (alignOne ? view.X - GetChildItemWidth(0) : 0) : view.X / 2 - GetChildItemWidth(0) / 2;
                _childrenPos.Add(pos);
                for (var i = 1; i < _content!.ChildCount; i++)
                {
                    if (!_content.GetChild(i).GameObject.ActiveSelf) continue;
                    // Subtracted because the content moves left to bring later items in: view 300,
                    // items of 100 and spacing 10 give 100, −10, −120.
                    pos -= row.Spacing + GetChildItemWidth(i) / 2 + GetChildItemWidth(i - 1) / 2;
                    _childrenPos.Add(pos);
                }
            }
            else if (layout is GridLayout grid)
            {
                var pos = view.X / 2 - grid.CellSize.X / 2;
                _childrenPos.Add(pos);
                for (var i = 1; i < _content!.ChildCount; i++)
                {
                    pos -= grid.CellSize.X + grid.Spacing.X;
                    _childrenPos.Add(pos);
                }
            }
            else EngineLog.LogError("Horizontal ScrollView is using VerticalLayoutGroup");
        }
        else return;
        // The same function handed in again must stay undisposed, as it is stored right after; a
        // different one, or null, releases the old reference.
        if (!ReferenceEquals(selectFun, function)) selectFun?.Dispose();
        selectFun = function;
        is_Awake = true;
    }

    /// <summary>The position entry nearest to <paramref name="position"/> and its index (−1 for an empty list).</summary>
    public float FindClosestChildPos(float position, out int index)
    {
        index = -1;
        if (_childrenPos.Count == 0) return 0;
        index = 0;
        var best = _childrenPos[0];
        var distance = MathF.Abs(best - position);
        for (var i = 1; i < _childrenPos.Count; i++)
        {
            var d = MathF.Abs(_childrenPos[i] - position);
            // The stops run in one direction, so distances fall and then rise, and the first entry
            // that is not nearer ends the search. For stops 100, −10, −120 and position −50 the
            // distances are 150, 40, 70: index 1 wins. On a tie the earlier index stays.
            if (!(d < distance)) break;
            best = _childrenPos[i];
            distance = d;
            index = i;
        }
        return best;
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
        // A tween still running from the last release would pull against the drag; it is dropped
        // where it stands, not completed.
        if (_content is not null) Tweens.Kill(_content, complete: false);
        _curCenterChildIndex = -1;
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (!is_Awake || _content is null) return;
        _targetPos = FindClosestChildPos(ContentPosition, out _curCenterChildIndex);
        SetDrugScale();
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        _scrollView ??= GetComponent<ScrollRect>();
        _content ??= _scrollView?.Content;
        // Leftover scroll speed would go on moving the content while the tween drives it to the
        // stop.
        _scrollView?.StopInertia();
        if (_content is null) return;
        _targetPos = FindClosestChildPos(ContentPosition, out _curCenterChildIndex);
        MoveContent(_targetPos, animate: true);
        SetCellScale(true);
        // The tweens have only just been started here, so the script hears of the choice before
        // the content arrives. The index is −1 when there are no stops.
        if (selectFun is { IsAlive: true }) selectFun.Call(_curCenterChildIndex);
    }

    /// <summary>Chooses an item by code; an index outside the positions is refused with an error.</summary>
    public void MoveByIndex(int index, bool animate)
    {
        if (index < 0 || index >= _childrenPos.Count)
        {
            EngineLog.LogError($"MoveByIndex: index {index} is outside the {_childrenPos.Count} positions");
            return;
        }
        // A choice made by code does not call selectFun; only a release does.
        _curCenterChildIndex = index;
        _targetPos = _childrenPos[index];
        MoveContent(_targetPos, animate);
        SetCellScale(animate);
    }

    private float ContentPosition => Axis == 0 ? _content!.LocalPosition.X : _content!.LocalPosition.Y;

    private void MoveContent(float target, bool animate)
    {
        var content = _content!;
        Tweens.Kill(content, complete: false);
        if (animate)
        {
            if (Axis == 0) content.TweenLocalMoveX(target, ToCenterTime);
            else content.TweenLocalMoveY(target, ToCenterTime);
        }
        else
        {
            var p = content.LocalPosition;
            content.LocalPosition = Axis == 0 ? p with { X = target } : p with { Y = target };
        }
    }

    /// <summary>Scales the items by their distance from the viewport's centre (or aligned edge) during a drag.</summary>
    public void SetDrugScale()
    {
        if (_content is not RectTransform content || _scrollView is null) return;
        var axis = Axis;
        var view = Get(_scrollView.RectTransform.Rect.Size, axis);
        var spacing = Spacing(content.GameObject.GetComponent<LayoutGroup>(), axis);
        for (var i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i) is not RectTransform child) continue;
            var size = Get(child.Rect.Size, axis);
            // An item with no size on the axis has no distance in items: it keeps its scale.
            if (!(size > 0)) continue;
            // Zero stands for the viewport's centre. alignPos moves that zero point: for view 300
            // and size 100, an item at −100 counts as 0 with alignOne, and one at 100 does without
            // it.
            var c = Get(child.AnchoredPosition, axis) + Get(content.AnchoredPosition, axis);
            if (alignPos) c = alignOne ? c + view / 2 - size / 2 : c - view / 2 + size / 2;
            var d = MathF.Abs(c);
            // Adds one gap per whole item size: size 100, spacing 10 and d = 210 give 230. With
            // isReduceDown, CenterScale 1 and reduceScale 0.1, the scale is then 1 − 0.23 = 0.77;
            // without it, a distance above 50 gives UnCenterScale.
            d += MathF.Floor(d / size) * spacing;
            var scale = isReduceDown ? MathF.Abs(CenterScale - reduceScale * d / size) : d > size / 2 ? UnCenterScale : CenterScale;
            child.LocalScale = new Vector3(scale, scale, scale);
            if (needOffset && child.Find("_move") is { } part) OnDrugSetTransPos(part, i, scale);
        }
    }

    /// <summary>Scales the items for the chosen one at rest, tweened or at once.</summary>
    public void SetCellScale(bool animate)
    {
        if (_content is null) return;
        var c = _curCenterChildIndex;
        for (var i = 0; i < _content.ChildCount; i++)
        {
            var child = _content.GetChild(i);
            Tweens.Kill(child, complete: true);
            float scale;
            // The last case, a falloff by index distance, serves isReduceDown and calls without
            // animation: item 4 with item 2 chosen gets 1 − 0.1 × 2 = 0.8. The absolute value
            // keeps the scale from going negative.
            if (i == c) scale = CenterScale;
            else if (animate && !isReduceDown) scale = UnCenterScale;
            else scale = MathF.Abs(CenterScale - reduceScale * Math.Abs(i - c));
            if (animate) child.TweenScale(scale, ToScaleTime);
            else child.LocalScale = new Vector3(scale, scale, scale);
            if (needOffset && child.Find("_move") is { } part) SetChildPos(part, i, c, animate);
        }
    }

    /// <summary>Places an item's movable part at rest: hidden before the chosen item, zig-zagging after it.</summary>
    public void SetChildPos(Transform part, int index, int centerIndex, bool animate)
    {
        if (!alignPos) return;
        // alignOne flips the hidden side: with it the parts after the chosen item vanish, without
        // it those before.
        var hidden = alignOne ? index > centerIndex : index < centerIndex;
        part.LocalScale = hidden ? Vector3.Zero : Vector3.One;
        // Even and odd items go to opposite sides, nearer in with distance. With the default
        // values and item 1 chosen, item 2 gets 0.9 × −266 × −1 = 239.4 and item 3 gets 0.8 × −266
        // = −212.8.
        var x = (CenterScale - reduceScale * Math.Abs(centerIndex - index)) * maxPosX * (index % 2 == 0 ? -1 : 1);
        if (animate) part.TweenLocalMoveX(x, ToCenterTime);
        else if (part is RectTransform rect) rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }

    /// <summary>Places an item's movable part during a drag.</summary>
    public void OnDrugSetTransPos(Transform part, int index, float scale)
    {
        if (!alignPos) return;
        // SetChildPos may have shrunk the part to zero at rest; a drag shows it again.
        part.LocalScale = Vector3.One;
        if (part is RectTransform rect) rect.AnchoredPosition = rect.AnchoredPosition with { X = maxPosX * (index % 2 == 0 ? -1 : 1) * scale };
    }

    public float GetChildItemWidth(int index) => ChildSize(index, 0);

    public float GetChildItemHeight(int index) => ChildSize(index, 1);

    private float ChildSize(int index, int axis)
    {
        // The local scale counts: an item 100 wide at scale 0.9 measures 90. A bad index or a
        // child without a RectTransform measures 0.
        if (_content is null || index < 0 || index >= _content.ChildCount || _content.GetChild(index) is not RectTransform child) return 0;
        return Get(child.Rect.Size, axis) * (axis == 0 ? child.LocalScale.X : child.LocalScale.Y);
    }

    // A grid has no single spacing: its spacing on the scroll axis stands in.
    private static float Spacing(LayoutGroup? layout, int axis) => layout switch
    {
        RowLayout row when axis == 0 => row.Spacing,
        ColumnLayout column when axis == 1 => column.Spacing,
        GridLayout grid => Get(grid.Spacing, axis),
        _ => 0,
    };

    protected override void OnDestroy()
    {
        if (selectFun is { IsAlive: true }) selectFun.Dispose();
        selectFun = null;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
