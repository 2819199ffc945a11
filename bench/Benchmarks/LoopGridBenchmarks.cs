using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.UiEvents;
using Host.UI.Lists;

namespace Benchmarks;

/// <summary>
/// Frames of a recycling grid (3 columns, 12 cells of 100 × 100 in a 300 × 300 view) holding 100,000 items, beside
/// the same grid holding only as many items as it has cells: a frame at rest, and a frame whose drag step moves the
/// content by one row (the recycling and the cells' texts), each composed with the canvas into the draw list. Each
/// scroll frame goes the other way from the one before, so that every frame with 100,000 items moves a row.
/// </summary>
[MemoryDiagnoser, BatchesColumn]
public class LoopGridBenchmarks : IComposesFrames
{
    [Params(12, 100_000)]
    public int Items;

    private HeadlessRunner _runner = null!;
    private HeadlessRenderer _renderer = null!;
    private Vector2 _pointer;
    private bool _down;

    public Engine.Rendering.DrawList LastFrame => _renderer.DrawList;

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner(screenWidth: 720, screenHeight: 1280);
        EngineLog.WriteToConsole = false;
        _renderer = new HeadlessRenderer(_runner.Loop);
        _runner.Loop.Renderer = _renderer;
        new GameObject("UiInput").AddComponent<UiInput>();
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicHitTester));
        var view = new GameObject("View", canvas.Transform, typeof(RectTransform), typeof(Image), typeof(ScrollRect), typeof(RectangleMask));
        ((RectTransform)view.Transform).SizeDelta = new Vector2(300, 300);
        var viewport = (RectTransform)new GameObject("Viewport", view.Transform, typeof(RectTransform)).Transform;
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SizeDelta = Vector2.Zero;
        var content = new GameObject("Content", viewport, typeof(RectTransform), typeof(GridLayout), typeof(ContentFitter));
        var rect = (RectTransform)content.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1);
        var grid = content.GetComponent<GridLayout>()!;
        grid.CellSize = new Vector2(100, 100);
        grid.Constraint = GridLayout.Fixing.ColumnCount;
        grid.ConstraintCount = 3;
        for (var i = 0; i < 12; i++)
        {
            var cell = new GameObject($"Cell{i}", rect, typeof(RectTransform), typeof(Image));
            var id = new GameObject("_id", cell.Transform, typeof(RectTransform), typeof(Text));
            var idRect = (RectTransform)id.Transform;
            idRect.AnchorMin = Vector2.Zero;
            idRect.AnchorMax = Vector2.One;
            idRect.SizeDelta = Vector2.Zero;
        }
        LayoutRefresh.RebuildNow(rect);
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.Content = rect;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var loop = content.AddComponent<LoopGridLayoutGroup>();
        loop.minAmount = 12;
        loop.amount = Items;
        loop.item = (RectTransform)rect.GetChild(0);
        loop.isChild = true;
        loop.updateChildrenCallback = loop.UpdateItemCallback;
        _runner.RunFrames(3);

        // A drag held across the run, half a row into the list, so that each row's step crosses one row's edge.
        _pointer = new Vector2(360, 640);
        Input.PressPointer(_pointer);
        _runner.RunFrame();
        _pointer += new Vector2(0, 20);
        Input.SetPointer(_pointer);
        _runner.RunFrame();
        _pointer += new Vector2(0, 130);
        Input.SetPointer(_pointer);
        _runner.RunFrames(2);
    }

    [Benchmark(Baseline = true)]
    public void FrameAtRest() => _runner.RunFrame();

    [Benchmark]
    public void FrameScrollingOneRow()
    {
        _down = !_down;
        _pointer += new Vector2(0, _down ? 100 : -100);
        Input.SetPointer(_pointer);
        _runner.RunFrame();
    }
}
