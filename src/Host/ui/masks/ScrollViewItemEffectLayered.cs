using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Host.Scene;
using Lua.Binding;

namespace Host.UI.Masks;

using Input = Engine.Platform.Input;

/// <summary>
/// Lets a particle effect live inside an item of a scroll list: the effect draws between the item's UI before it
/// (queue 3000) and the UI finished after it (given "UI/CustomShader" materials at queue 3002; the effect's
/// renderers take 3001 and the canvas's sorting order), and both are clipped to the list's viewport every frame,
/// also inside an outer list, whose viewport bounds the effect and, while the outer list is dragged, the clip.
/// </summary>
[LuaExport]
public class ScrollViewItemEffectLayered : Behaviour
{
    [LuaHidden] public const string CustomShaderName = "UI/CustomShader";
    [LuaHidden] public const string MissingEffectMessage = "特效层级控制组件需要确定特效控制节点为空：{0}!!!";
    [LuaHidden] public const string MissingShaderMessage = "未获取到CustomShader-UI Shader";
    [LuaHidden] public const string MissingCanvasMessage = "UI节点不会没有画在Canvas上吧？？？";

    public static int _RenderQueue = 3002;
    public static Shader? _customShader;

    static ScrollViewItemEffectLayered() => StaticDefaults.ResetWithEachLoop(typeof(ScrollViewItemEffectLayered));

    public int _SortOrder = 3000;
    public GameObject? effectRoot;
    public RectTransform? nearMask;
    public RectTransform? farMask;
    [DontSerialize] public Canvas? nearCanvas;
    [DontSerialize] public Vector4 area;
    [LuaHidden, DontSerialize] public List<Renderer> _renderers = new();
    [LuaHidden, DontSerialize] public List<Graphic> _maskableGraphicList = new();
    [DontSerialize] public Vector2 _scale = Vector2.One;
    [DontSerialize] public Vector4 _max3DMask;

    /// <summary>Whether there is an outer viewport: its rectangle may lie on world 0, so its values cannot say so.</summary>
    [DontSerialize] public bool _hasMax3DMask;

    [LuaHidden, DontSerialize] public List<Graphic> _recordList = new();
    [DontSerialize] public bool _dragFarScrollView;
    [DontSerialize] public Vector3 _farMaskTouchPos;

    private readonly List<Material?> _rendererMaterials = new();
    private readonly List<Material> _made = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private EffectGoChildrenChangeListener? _listener;
    private Action? _collect;
    private bool _configured;

    // What was last written, so that a clip that has not moved is not written again; the rectangle it came from,
    // so that while that stands nothing is worked out again.
    private Vector4 _writtenArea, _writtenWorld;
    private bool _written;
    private RectTransform? _writtenFrom;
    private int _writtenFromVersion;

    protected override void Start()
    {
        if (!_configured) SetConfig(effectRoot, nearMask, farMask);
    }

    /// <summary>Sets the component up for an effect object; either mask may be absent (then the list views above give them).</summary>
    public void SetConfig(GameObject? effectGo, Transform? nearMaskTrans, Transform? farMaskTrans)
    {
        if (effectGo is null || effectGo.IsDestroyed)
        {
            EngineLog.LogError(string.Format(MissingEffectMessage, "effectGo"));
            return;
        }
        if (_configured) Undo();
        _configured = true;
        effectRoot = effectGo;
        CollectGraphicsOver(Transform);
        GiveGraphicsCustomMaterials();
        _listener = effectGo.GetComponent<EffectGoChildrenChangeListener>() ?? effectGo.AddComponent<EffectGoChildrenChangeListener>();
        _collect ??= CollectRenderers;
        CollectRenderers();
        _listener.SetChangeCallback(_collect);
        FindMasks(nearMaskTrans as RectTransform, farMaskTrans as RectTransform);
    }

    // Depth first, children in order, never entering the effect: a node finished after the effect was met is drawn over it.
    private void CollectGraphicsOver(Transform root)
    {
        _maskableGraphicList.Clear();
        var met = false;
        Walk(root);

        void Walk(Transform t)
        {
            var children = t.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].GameObject == effectRoot)
                {
                    met = true;
                    continue;
                }
                Walk(children[i]);
            }
            if (met && t.GameObject.GetComponent<Graphic>() is { } graphic) _maskableGraphicList.Add(graphic);
        }
    }

    private void GiveGraphicsCustomMaterials()
    {
        if (_maskableGraphicList.Count == 0) return;
        if (_customShader is null || Shader.Find(_customShader.Name) is null)
        {
            SceneData.EnsureShaders();
            _customShader = Shader.Find(CustomShaderName);
        }
        if (_customShader is null)
        {
            EngineLog.LogError(MissingShaderMessage);
            return;
        }
        foreach (var graphic in _maskableGraphicList)
        {
            var material = new Material(_customShader, CustomShaderName + " (" + graphic.Name + ")") { RenderQueue = _RenderQueue };
            _made.Add(material);
            graphic.Material = material;
            // Hidden by switching the graphic off, not its object: the object may hold the effect itself.
            if (!graphic.Enabled) continue;
            _recordList.Add(graphic);
            graphic.Enabled = false;
        }
    }

    /// <summary>The renderers of the effect and its active descendants, drawn at the canvas's order just under the UI over them.</summary>
    private void CollectRenderers()
    {
        _written = false;
        _renderers.Clear();
        _rendererMaterials.Clear();
        if (effectRoot is null || effectRoot.IsDestroyed) return;
        foreach (var renderer in effectRoot.GetComponentsInChildren<Renderer>())
        {
            renderer.SortingOrder = _SortOrder;
            var material = renderer.Material;
            if (material is not null) material.RenderQueue = _RenderQueue - 1;
            _renderers.Add(renderer);
            _rendererMaterials.Add(material);
        }
    }

    private void FindMasks(RectTransform? near, RectTransform? far)
    {
        var lists = GameObject.GetComponentsInParent<ScrollRect>(includeInactive: true);
        nearMask = near ?? (lists.Length > 0 ? ViewportOf(lists[0]) : null);
        nearCanvas = GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        if (nearCanvas is null) EngineLog.LogError(MissingCanvasMessage);
        else
        {
            _SortOrder = nearCanvas.SortingOrder;
            var scale = nearCanvas.Transform.LocalScale;
            _scale = new Vector2(scale.X, scale.Y);
        }
        farMask = far ?? (lists.Length > 1 ? ViewportOf(lists[1]) : null);
        _hasMax3DMask = farMask is not null;
        _max3DMask = farMask is not null ? WorldRect(farMask, clamp: false) : default;
    }

    private static RectTransform ViewportOf(ScrollRect list) => list.Viewport ?? list.RectTransform;

    /// <summary>A mask's world rectangle (min x, min y, max x, max y) from its position, pivot, size and the canvas scale, optionally kept inside the outer viewport.</summary>
    public Vector4 WorldRect(RectTransform mask, bool clamp)
    {
        var p = mask.Position;
        var v = mask.Pivot;
        var size = mask.Rect.Size;
        var sx = _scale.X == 0 ? 1 : _scale.X;
        var sy = _scale.Y == 0 ? 1 : _scale.Y;
        var rect = new Vector4(p.X - v.X * sx * size.X, p.Y - v.Y * sy * size.Y, p.X + (1 - v.X) * sx * size.X, p.Y + (1 - v.Y) * sy * size.Y);
        if (clamp && _hasMax3DMask)
        {
            rect.X = MathF.Max(rect.X, _max3DMask.X);
            rect.Y = MathF.Max(rect.Y, _max3DMask.Y);
            rect.Z = MathF.Min(rect.Z, _max3DMask.Z);
            rect.W = MathF.Min(rect.W, _max3DMask.W);
        }
        return rect;
    }

    /// <summary>Clips the UI over the effect and the effect to a rectangle: the near mask unless another is given.</summary>
    public void GetArea(RectTransform? limit = null)
    {
        if (nearCanvas is null || nearMask is null)
        {
            // Outside a list (or a canvas) there is nothing to clip to: the UI over the effect must not stay hidden.
            ShowRecorded();
            return;
        }
        limit ??= nearMask;
        if (_written && ReferenceEquals(limit, _writtenFrom) && limit.Version == _writtenFromVersion)
        {
            ShowRecorded();
            return;
        }
        limit.GetWorldCorners(_corners);
        area = new Vector4(_corners[0].X, _corners[0].Y, _corners[2].X, _corners[2].Y);
        var world = _renderers.Count > 0 ? WorldRect(limit, clamp: true) : default;
        if (!_written || area != _writtenArea || world != _writtenWorld)
        {
            foreach (var graphic in _maskableGraphicList)
                if (graphic.Material is { } material) WriteClip(material, ClipProperties.MaskClipRect, area, area);
            foreach (var material in _rendererMaterials)
                if (material is not null) WriteClip(material, ClipProperties.ClipRect, world, area);
            (_writtenArea, _writtenWorld, _written) = (area, world, true);
        }
        (_writtenFrom, _writtenFromVersion) = (limit, limit.Version);
        ShowRecorded();
    }

    private void ShowRecorded()
    {
        if (_recordList.Count == 0) return;
        foreach (var graphic in _recordList)
            if (!graphic.IsDestroyed) graphic.Enabled = true;
        _recordList.Clear();
    }

    // The rectangle property when the material has it, else the four sides it has.
    private static void WriteClip(Material material, string rectProperty, Vector4 rect, Vector4 sides)
    {
        if (material.HasProperty(rectProperty))
        {
            if (material.GetVector(rectProperty) != rect) material.SetVector(rectProperty, rect);
            return;
        }
        Side(ClipProperties.MinX, sides.X);
        Side(ClipProperties.MaxX, sides.Z);
        Side(ClipProperties.MinY, sides.Y);
        Side(ClipProperties.MaxY, sides.W);

        void Side(string name, float value)
        {
            if (material.HasProperty(name) && material.GetFloat(name) != value) material.SetFloat(name, value);
        }
    }

    protected override void Update()
    {
        foreach (var renderer in _renderers)
            if (!renderer.IsDestroyed) renderer.SortingOrder = _SortOrder;
        if (Input.GetMouseButtonDown(0))
        {
            var pointer = Input.MousePosition;
            if (nearMask is not null && RectMath.ScreenToLocal(nearMask, pointer, Camera.Main, out var local) && nearMask.Rect.Contains(local)) GetArea();
            else
            {
                if (!_dragFarScrollView) _farMaskTouchPos = new Vector3(pointer, 0);
                _dragFarScrollView = true;
            }
        }
        if (Input.GetMouseButtonUp(0))
        {
            _dragFarScrollView = false;
            GetArea();
        }
    }

    protected override void LateUpdate()
    {
        if (_dragFarScrollView && Input.GetMouseButton(0) && farMask is not null)
        {
            if (Input.MousePosition != new Vector2(_farMaskTouchPos.X, _farMaskTouchPos.Y)) GetArea(farMask);
            return;
        }
        GetArea();
    }

    protected override void OnDestroy() => Undo();

    // Shows the hidden UI again, drops the listener and gives the graphics their default materials, destroying the ones made here.
    private void Undo()
    {
        ShowRecorded();
        if (_listener is { IsDestroyed: false }) DestroyImmediate(_listener);
        _listener = null;
        foreach (var graphic in _maskableGraphicList)
            if (!graphic.IsDestroyed) graphic.Material = graphic.DefaultMaterial;
        _maskableGraphicList.Clear();
        foreach (var material in _made)
            if (!material.IsDestroyed) DestroyImmediate(material);
        _made.Clear();
        _renderers.Clear();
        _rendererMaterials.Clear();
        _written = false;
    }
}
