using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>What a canvas draws for one graphic: the clip rectangle (screen pixels), the alpha of its canvas groups and its render queue.</summary>
internal readonly record struct CanvasItem(Graphic Graphic, Rect? Clip, float Alpha, int Queue);

/// <summary>Vertex values beyond position, colour and the first texture coordinates that a canvas hands its graphics' shaders.</summary>
[Flags]
public enum CanvasVertexChannels
{
    None = 0,

    /// <summary>The first set of texture coordinates after the main one.</summary>
    FirstExtraTexCoords = 1,
}

/// <summary>
/// The root of a tree of UI graphics drawn over the screen. A root canvas fills the screen (its units are
/// pixels divided by <see cref="ScaleFactor"/>); graphics draw in hierarchy order, parents before children.
/// Canvases draw in <see cref="SortingOrder"/>; a nested canvas draws as part of its parent unless it
/// overrides sorting. Disabling a nested canvas hides what it holds. A canvas drawn through a camera sorts with
/// that camera's renderers by sorting layer, sorting order, then render queue: its graphics keep hierarchy order
/// but split into runs where a graphic's material has another render queue, each run sorted by its queue.
/// </summary>
public sealed class Canvas : UIBehaviour, IDrawSource
{
    /// <summary>Draw order of a canvas with sorting order 0: canvases cover everything drawn in the world.</summary>
    public const int OverlayDrawOrder = 1_000_000;

    private static int _enableCounter;

    static Canvas() => GameLoop.Created += _ => _enableCounter = 0;

    private int _sortingOrder;
    private bool _overrideSorting;
    private float _scaleFactor = 1f;
    private readonly List<CanvasItem> _items = new();

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Order among canvases: higher draws in front. The parent's order for a nested canvas that does not override sorting.</summary>
    public int SortingOrder
    {
        get => IsSortingRoot ? _sortingOrder : ParentCanvas!.SortingOrder;
        set
        {
            _sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
            FrameComposer.Invalidate();
        }
    }

    /// <summary>A nested canvas with its own sorting order, drawn separately from its parent canvas.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            FrameComposer.Invalidate();
        }
    }

    /// <summary>Screen pixels per canvas unit (set by a <see cref="ScreenScaler"/>); a nested canvas uses its root's.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            var v = MathF.Max(value, 1e-4f);
            if (v == _scaleFactor) return;
            _scaleFactor = v;
            if (IsActiveAndEnabled && IsRootCanvas) FitToScreen();
        }
    }

    /// <summary>Whether graphics snap their content to whole screen pixels (off by default); a nested canvas follows its root.</summary>
    public bool PixelPerfect
    {
        get => IsRootCanvas ? _pixelPerfect : RootCanvas._pixelPerfect;
        set => _pixelPerfect = value;
    }

    private bool _pixelPerfect;

    /// <summary>Sprite pixels that make one canvas unit at a sprite's own pixels-per-unit.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Tie-break among canvases of equal sorting order: the canvas enabled later draws in front.</summary>
    internal int EnableOrder { get; private set; }

    internal bool IsSortingRoot => _overrideSorting || IsRootCanvas;

    public int DrawOrder => OverlayDrawOrder + SortingOrder;

    /// <summary>
    /// The camera a root canvas renders through: it then draws among that camera's renderers (by its sorting layer
    /// and order) instead of over the whole scene. Its layout stays in screen pixels. Null: an overlay canvas.
    /// </summary>
    public Camera? RenderCamera
    {
        get => _renderCamera is { IsDestroyed: false } ? _renderCamera : null;
        set
        {
            _renderCamera = value;
            FrameComposer.Invalidate();
        }
    }

    private Camera? _renderCamera;

    /// <summary>The extra vertex values its graphics' shaders receive (the second texture coordinates always travel).</summary>
    public CanvasVertexChannels ExtraVertexChannels { get; set; }

    /// <summary>The camera the canvas draws through: its root's (null for an overlay).</summary>
    internal Camera? DrawingCamera => RootCanvas.RenderCamera;

    /// <summary>The sorting layer a canvas rendering through a camera draws in.</summary>
    public string SortingLayerName { get; set; } = SortingLayers.DefaultName;

    /// <summary>Distance in front of its camera used to order it among renderers of equal sorting.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Whether the canvas draws through an enabled camera rather than over the scene.</summary>
    public bool DrawsThroughCamera => RenderCamera is { IsActiveAndEnabled: true };

    private Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) return c;
            return null;
        }
    }

    /// <summary>Brings scalers and root canvases up to date now rather than before the next frame is drawn.</summary>
    public static void ForceUpdateCanvases() => UIRegistry.UpdateCanvases();

    internal override void OnAttached()
    {
        RequireRectTransform(GameObject);
        base.OnAttached();
    }

    protected internal override void OnEnable()
    {
        EnableOrder = ++_enableCounter;
        UIRegistry.Add(UIRegistry.Canvases, this);
        UIRegistry.CanvasTopologyVersion++;
        FrameComposer.Register(this);
        FrameComposer.Invalidate();
        if (IsRootCanvas) FitToScreen();
    }

    protected internal override void OnDisable()
    {
        UIRegistry.Canvases.Remove(this);
        UIRegistry.CanvasTopologyVersion++;
        FrameComposer.Unregister(this);
        FrameComposer.Invalidate();
    }

    internal override void OnParentChanged()
    {
        UIRegistry.CanvasTopologyVersion++;
        FrameComposer.Invalidate();
        if (IsActiveAndEnabled && IsRootCanvas) FitToScreen();
    }

    /// <summary>Makes a root canvas cover the screen: centred on it, scaled by <see cref="ScaleFactor"/>.</summary>
    internal void FitToScreen()
    {
        var rt = RectTransform;
        var s = _scaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(Screen.Width / s, Screen.Height / s);
        if (rt.LocalScale != new Vector3(s, s, s)) rt.LocalScale = new Vector3(s, s, s);
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        var centre = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        if (Vector3.DistanceSquared(rt.Position, centre) > 1e-6f) rt.Position = centre;
    }

    public void Draw(DrawList list)
    {
        if (!IsSortingRoot || RootCanvas.DrawsThroughCamera) return;
        DrawContents(list);
    }

    /// <summary>Draws the graphics of the canvas.</summary>
    internal void DrawContents(DrawList list)
    {
        CollectItems(_items);
        DrawItems(list, 0, _items.Count);
    }

    /// <summary>Collects what the canvas draws this frame, for its camera to draw queue by queue (<see cref="DrawQueue"/>).</summary>
    internal List<CanvasItem> CollectForCamera()
    {
        CollectItems(_items);
        return _items;
    }

    /// <summary>Draws a run of the graphics last collected.</summary>
    internal void DrawItems(DrawList list, int start, int count)
    {
        var end = Math.Min(start + count, _items.Count);
        for (var i = start; i < end; i++) Emit(list, _items[i]);
    }

    /// <summary>Draws the graphics last collected that draw in one render queue, in hierarchy order from <paramref name="start"/> (the first of them).</summary>
    internal void DrawQueue(DrawList list, int queue, int start)
    {
        for (var i = start; i < _items.Count; i++)
            if (_items[i].Queue == queue) Emit(list, _items[i]);
    }

    private static void Emit(DrawList list, in CanvasItem item)
    {
        try { item.Graphic.Emit(list, item.Clip, item.Alpha); }
        catch (Exception e) { EngineLog.LogException(e, item.Graphic); }
    }

    /// <summary>The graphics this canvas draws, back to front, with their clip rectangles and group alpha.</summary>
    internal void CollectItems(List<CanvasItem> items)
    {
        items.Clear();
        Collect(Transform, null, 1f, items, true);
    }

    private static void Collect(Transform t, Rect? clip, float alpha, List<CanvasItem> items, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyPending) return;
        var children = t.Children;
        // Objects without UI parts (an effect's renderers below a list item) only lead on to their children.
        if (!go.HasCanvasParts)
        {
            if (!go.HasCanvasPartsInSubtree) return;
            for (var i = 0; i < children.Count; i++) Collect(children[i], clip, alpha, items, false);
            return;
        }
        var components = go.ComponentList;
        var childClip = clip;
        var drawOwn = true;
        foreach (var c in components)
        {
            switch (c)
            {
                case Canvas nested when !isRoot && (!nested.Enabled || nested._overrideSorting):
                    return;
                case CanvasGroup group when group.IsActiveAndEnabled:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case IScreenClip clipper when ((Behaviour)clipper).IsActiveAndEnabled:
                    var area = clipper.ScreenClipRect;
                    childClip = childClip is { } outer ? outer.Intersect(area) : area;
                    if (clipper is Mask { ShowMaskGraphic: false }) drawOwn = false;
                    break;
            }
        }
        if (drawOwn)
            foreach (var c in components)
                if (c is Graphic { IsActiveAndEnabled: true } g) items.Add(new CanvasItem(g, clip, alpha, g.RenderQueue));
        for (var i = 0; i < children.Count; i++) Collect(children[i], childClip, alpha, items, false);
    }
}
