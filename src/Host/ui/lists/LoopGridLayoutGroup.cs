using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.Layout;
using Lua.Binding;
using Lua.References;

namespace Host.UI.Lists;

/// <summary>
/// An endless vertical list on a fixed number of grid cells: as the content scrolls, rows that leave one edge move
/// to the other and are filled with the next data items. The data index of the cell at list place j is
/// <see cref="realIndex"/> − (cells − 1) + j; cells past the data are hidden, not destroyed.
/// The scripts see only <see cref="AddUpdate"/>: the rest is set up by the designer.
/// </summary>
[LuaExport]
public class LoopGridLayoutGroup : Behaviour
{
    /// <summary>A host-side fill function.</summary>
    public delegate void UpdateChildrenCallbackDelegate(int index, Transform trans);

    [LuaHidden] public int minAmount;
    [LuaHidden, DontSerialize] public RectTransform? rectTransform;
    [LuaHidden, DontSerialize] public GridLayout? gridLayoutGroup;
    [LuaHidden, DontSerialize] public ContentFitter? contentSizeFitter;
    [LuaHidden, DontSerialize] public ScrollRect? scrollRect;
    [LuaHidden, DontSerialize] public List<RectTransform> children = new();
    [LuaHidden, DontSerialize] public Vector2 startPosition;
    [LuaHidden] public int amount;
    [LuaHidden, DontSerialize] public UpdateChildrenCallbackDelegate? updateChildrenCallback;
    [LuaHidden, DontSerialize] public int realIndex = -1;
    [LuaHidden, DontSerialize] public bool hasInit;
    [LuaHidden, DontSerialize] public Vector2 gridLayoutSize;
    [LuaHidden, DontSerialize] public Vector2 gridLayoutPos;
    [LuaHidden, DontSerialize] public Dictionary<Transform, Vector2> childsAnchoredPosition = new();
    [LuaHidden, DontSerialize] public Dictionary<Transform, int> childsSiblingIndex = new();
    [LuaHidden, DontSerialize] public Action? getChildAct;
    [LuaHidden] public bool isChild;
    [LuaHidden] public RectTransform? item;
    [LuaHidden, DontSerialize] public LuaFunction? onUpdateItem;

    private readonly Action<Vector2> _scrollCallback;

    public LoopGridLayoutGroup() => _scrollCallback = v => ScrollCallback(v);

    /// <summary>Sets the scripts' fill function, called with (data index, cell); the one it replaces is released.</summary>
    public void AddUpdate(LuaFunction? function)
    {
        if (!ReferenceEquals(onUpdateItem, function)) onUpdateItem?.Dispose();
        onUpdateItem = function;
    }

    protected override void Start() => getChildAct = GetContentChild;

    protected override void Update()
    {
        if (!isChild || getChildAct is null) return;
        var act = getChildAct;
        getChildAct = null;
        act();
    }

    protected override void OnDestroy()
    {
        if (scrollRect.IsAlive()) scrollRect!.OnValueChanged.RemoveListener(_scrollCallback);
        if (onUpdateItem is { IsAlive: true }) onUpdateItem.Dispose();
        onUpdateItem = null;
    }

    [LuaHidden]
    public void GetContentChild() => StartFrameTask(InitChildren());

    [LuaHidden]
    public void ScrollCallback(object? data) => UpdateChildren();

    [LuaHidden]
    public void UpdateChildrenCallback(int index, Transform trans) => updateChildrenCallback?.Invoke(index, trans);

    /// <summary>A sample fill function: the index as the text of the cell's "_id" child.</summary>
    [LuaHidden]
    public void UpdateItemCallback(int index, Transform trans)
    {
        if (trans.Find("_id")?.GameObject.GetComponent<Text>() is { } text) text.Content = index.ToString();
    }

    private IEnumerator InitChildren()
    {
        yield return null;
        var content = (RectTransform)Transform;
        if (!hasInit)
        {
            rectTransform = content;
            gridLayoutGroup = GetComponent<GridLayout>();
            contentSizeFitter = GetComponent<ContentFitter>();
            if (gridLayoutGroup is not null) gridLayoutGroup.Enabled = false;
            if (contentSizeFitter is not null) contentSizeFitter.Enabled = false;
            gridLayoutPos = content.AnchoredPosition;
            gridLayoutSize = content.SizeDelta;
            scrollRect = Transform.Parent?.Parent?.GameObject.GetComponent<ScrollRect>();
            scrollRect?.OnValueChanged.AddListener(_scrollCallback);
            foreach (var child in content.Children)
            {
                if (child is not RectTransform rt) continue;
                childsAnchoredPosition[rt] = rt.AnchoredPosition;
                childsSiblingIndex[rt] = rt.GetSiblingIndex();
            }
        }
        else
        {
            content.AnchoredPosition = gridLayoutPos;
            content.SizeDelta = gridLayoutSize;
            children.Clear();
            realIndex = -1;
            foreach (var (child, index) in childsSiblingIndex.OrderBy(e => e.Value)) child.SetSiblingIndex(index);
            foreach (var child in content.Children)
            {
                if (child is not RectTransform rt) continue;
                if (childsAnchoredPosition.TryGetValue(rt, out var position)) rt.AnchoredPosition = position;
                else EngineLog.LogError("childsAnchoredPosition no contain " + rt.Name);
            }
        }
        children.Clear();
        foreach (var child in content.Children)
        {
            if (child is not RectTransform rt) continue;
            rt.GameObject.SetActive(true);
            children.Add(rt);
            Fill(children.Count - 1, rt);
        }
        startPosition = content.AnchoredPosition;
        hasInit = true;
        realIndex = children.Count - 1;
        for (var i = 0; i < minAmount && i < children.Count; i++) children[i].GameObject.SetActive(i < amount);
        SizeContent(content);
    }

    // The content is as long as the data's rows, a last partial row included, with the grid's spacing between
    // rows: the list's end can always be scrolled into view, and fewer items than cells never give a negative size.
    private void SizeContent(RectTransform content)
    {
        if (gridLayoutGroup is null) return;
        var grid = gridLayoutGroup;
        var cell = item?.Rect.Size ?? grid.CellSize;
        if (grid.Constraint == GridLayout.Fixing.ColumnCount)
        {
            var columns = grid.ConstraintCount;
            var rows = (Math.Max(0, amount) + columns - 1) / columns;
            var width = grid.Padding.Horizontal + columns * cell.X + (columns - 1) * grid.Spacing.X;
            var height = grid.Padding.Vertical + rows * cell.Y + Math.Max(0, rows - 1) * grid.Spacing.Y;
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
            return;
        }
        var r = (minAmount - amount) / grid.ConstraintCount;
        if (r < 1) return;
        var size = content.Rect.Size;
        if (grid.Constraint == GridLayout.Fixing.RowCount)
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, MathF.Max(0, size.Y - r * (grid.CellSize.Y + grid.Spacing.Y)));
        else
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Max(0, size.X - r * (grid.CellSize.X + grid.Spacing.X)));
    }

    /// <summary>
    /// Moves rows from the edge the content left to the edge it goes towards, until the cells cover the view again.
    /// A jump further than the cells reach moves the whole block at once, so a step costs the cells, not the distance.
    /// </summary>
    [LuaHidden]
    public void UpdateChildren()
    {
        var content = rectTransform;
        if (content is null || content.ChildCount < minAmount || !hasInit) return;
        var p = content.AnchoredPosition;
        var grid = gridLayoutGroup;
        if (grid is { Constraint: GridLayout.Fixing.ColumnCount } && scrollRect is not null && children.Count > 0)
        {
            var moved = false;
            var rowsOfCells = (children.Count + grid.ConstraintCount - 1) / grid.ConstraintCount;
            if (p.Y - startPosition.Y >= 0)
            {
                moved |= JumpDown(grid, rowsOfCells);
                for (var i = 0; i <= rowsOfCells && StepDown(grid); i++) moved = true;
            }
            else
            {
                moved |= JumpUp(grid, rowsOfCells);
                for (var i = 0; i <= rowsOfCells && StepUp(grid); i++) moved = true;
            }
            if (moved) RebuildChildren(content);
        }
        startPosition = p;
    }

    private float CellPitch(GridLayout grid) => grid.CellSize.Y + grid.Spacing.Y;

    private float WorldScaleY => MathF.Max(1e-6f, rectTransform!.LossyScale.Y);

    // A row leaves the view when it lies wholly past the view's edge: measured on the rectangles themselves, so that
    // neither the view's pivot nor a cell wider than it is high recycles a row that is still in sight.
    // How far (world units) the first row's bottom edge stands above the view's top edge; >= 0: it can go.
    private float DownReach(GridLayout grid)
    {
        var view = scrollRect!.RectTransform;
        var top = view.TransformPoint(new Vector3(0, view.Rect.YMax, 0)).Y;
        var first = children[0];
        var bottom = first.TransformPoint(new Vector3(0, first.Rect.Y, 0)).Y;
        return bottom - top;
    }

    // How far the last row's top edge stands below the view's bottom edge; >= 0: it can go.
    private float UpReach(GridLayout grid)
    {
        var view = scrollRect!.RectTransform;
        var bottom = view.TransformPoint(new Vector3(0, view.Rect.Y, 0)).Y;
        var last = children[^1];
        var top = last.TransformPoint(new Vector3(0, last.Rect.YMax, 0)).Y;
        return bottom - top;
    }

    private int LastRowEnd(int columns) => (Math.Max(0, amount) + columns - 1) / columns * columns - 1;

    private bool StepDown(GridLayout grid)
    {
        var columns = grid.ConstraintCount;
        if (realIndex >= amount - 1 || DownReach(grid) < 0) return false;
        var last = children[^1];
        var y = last.AnchoredPosition.Y - grid.CellSize.Y - grid.Spacing.Y;
        for (var k = 0; k < columns && k < children.Count; k++)
        {
            var cell = children[k];
            cell.SetAsLastSibling();
            cell.AnchoredPosition = cell.AnchoredPosition with { Y = y };
            realIndex++;
            if (realIndex > amount - 1) cell.GameObject.SetActive(false);
            else
            {
                cell.GameObject.SetActive(true);
                Fill(realIndex, cell);
            }
        }
        RebuildChildren(rectTransform!);
        return true;
    }

    private bool StepUp(GridLayout grid)
    {
        var columns = grid.ConstraintCount;
        var count = children.Count;
        if (realIndex + 1 <= count || UpReach(grid) < 0) return false;
        var first = children[0];
        var y = first.AnchoredPosition.Y + grid.CellSize.Y + grid.Spacing.Y;
        for (var k = 0; k < columns && k < count; k++)
        {
            var cell = children[count - 1 - k];
            cell.SetAsFirstSibling();
            cell.AnchoredPosition = cell.AnchoredPosition with { Y = y };
            cell.GameObject.SetActive(true);
            Fill(realIndex - count - k, cell);
        }
        realIndex -= columns;
        RebuildChildren(rectTransform!);
        return true;
    }

    // A block that has fallen wholly behind moves on in one piece, then every cell is filled anew.
    private bool JumpDown(GridLayout grid, int rowsOfCells)
    {
        var reach = DownReach(grid);
        if (reach < 0) return false;
        var rows = (int)MathF.Floor(reach / (CellPitch(grid) * WorldScaleY)) + 1 - rowsOfCells;
        rows = Math.Min(rows, (LastRowEnd(grid.ConstraintCount) - realIndex) / grid.ConstraintCount);
        if (rows < 1) return false;
        ShiftBlock(grid, -rows);
        return true;
    }

    private bool JumpUp(GridLayout grid, int rowsOfCells)
    {
        var reach = UpReach(grid);
        if (reach < 0) return false;
        var rows = (int)MathF.Floor(reach / (CellPitch(grid) * WorldScaleY)) + 1 - rowsOfCells;
        rows = Math.Min(rows, (realIndex - (children.Count - 1)) / grid.ConstraintCount);
        if (rows < 1) return false;
        ShiftBlock(grid, rows);
        return true;
    }

    /// <summary>Moves every cell by whole rows (positive: up, to earlier items) and fills them for their new indices.</summary>
    private void ShiftBlock(GridLayout grid, int rows)
    {
        var shift = rows * CellPitch(grid);
        realIndex -= rows * grid.ConstraintCount;
        var firstIndex = realIndex - (children.Count - 1);
        for (var j = 0; j < children.Count; j++)
        {
            var cell = children[j];
            cell.AnchoredPosition = cell.AnchoredPosition with { Y = cell.AnchoredPosition.Y + shift };
            var index = firstIndex + j;
            var shown = index <= amount - 1;
            cell.GameObject.SetActive(shown);
            if (shown) Fill(index, cell);
        }
    }

    private void RebuildChildren(RectTransform content)
    {
        children.Clear();
        foreach (var child in content.Children)
            if (child is RectTransform rt) children.Add(rt);
    }

    private void Fill(int index, Transform cell)
    {
        if (onUpdateItem is { IsAlive: true }) onUpdateItem.Call(index, cell);
        UpdateChildrenCallback(index, cell);
    }
}
