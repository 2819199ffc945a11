using System.Numerics;
using Engine.Core;
using Engine.Rendering.Text;
using Engine.UI;
using Engine.UI.Layout;
using Lua.Binding;
using Lua.References;

namespace Host.UI.Lists;

/// <summary>
/// The layout settings of a list view, filled in by the designers and read by the scripts' list code; the host
/// computes nothing from them.
/// </summary>
[LuaExport]
public class ListViewLayout : Behaviour
{
    [LuaExport] public enum ListLayout { Horizontal = 1, Vertical = 2, Grid = 3, Custom = 4 }
    [LuaExport] public enum Axis { Horizontal = 0, Vertical = 1 }
    [LuaExport] public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    [LuaExport] public enum GridConstraint { ColumnCount = 1, RowCount = 2 }

    public ListLayout layout = ListLayout.Vertical;
    public RectPadding padding = new();
    public TextPlacement childAlignment = TextPlacement.UpperLeft;
    public Vector2 spacing = Vector2.Zero;
    public Axis startAxis = Axis.Horizontal;
    public Corner startCorner = Corner.UpperLeft;
    public GridConstraint gridConstraint = GridConstraint.ColumnCount;
    public int gridConstraintCount = 2;
    public bool anchorsAutoChange = true;
    public bool horizontalSizeFit;
    public bool verticalSizeFit;
    public bool recycleDeActive;
    public int preCreateCount = 2;
    public bool controlChildSize;
    public Vector2 cellSize = new(100, 100);
    public GameObject? template;
    public ScrollRect? scrollRect;
    public RectTransform? content;
    public int previewDataCount = 5;

    public static ListViewLayout? Get(GameObject? go) => go is null ? null : go.GetComponent<ListViewLayout>() ?? go.AddComponent<ListViewLayout>();

    public bool IsGridLayout() => layout == ListLayout.Grid;

    public bool IsNotCustomLayout() => layout != ListLayout.Custom;

    public bool IsNotScroll() => scrollRect is null;

    public bool IsNotAnchorsAutoChange() => !anchorsAutoChange;

    /// <summary>Redraws the editor's preview; nothing to do in the game.</summary>
    public void Refresh() { }

    /// <summary>Hands over the scripts' list object for the editor's preview; nothing to do in the game.</summary>
    public void SetRuntimeInstance(LuaTable? instance) { }
}
