using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a colour, quads built in the rectangle's local space (rebuilt only when marked
/// dirty or when the rectangle or canvas scale changes), and a tint that selectables cross-fade.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private static readonly Rect FullUv = new(0, 0, 1, 1);
    private readonly MeshBuilder _mesh = new();
    private Color _color = Color.White;
    private bool _verticesDirty = true;
    private Rect _builtRect;
    private float _builtScale, _builtReferencePixels;
    private Canvas? _canvas;
    private int _canvasVersion = -1;
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private float _tintStart, _tintDuration;
    private bool _tintUnscaled;

    public virtual Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// The material the graphic draws with; null draws plain textured, vertex-coloured quads. Its render queue
    /// orders the graphic among the renderers of a camera its canvas draws through (see <see cref="Canvas"/>), and
    /// its clip values cut it (see <see cref="ClipProperties"/>).
    /// </summary>
    public virtual Material? Material { get; set; }

    /// <summary>The material a graphic draws with unless given another: none, plain quads in the see-through queue.</summary>
    public virtual Material? DefaultMaterial => null;

    /// <summary>The render queue the graphic draws in: its material's, else the see-through queue.</summary>
    public int RenderQueue => Material is { } m ? m.GetDrawValues().RenderQueue : Shader.TransparentQueue;

    /// <summary>Raised whenever the graphic's quads are marked for rebuilding.</summary>
    public event Action? VerticesMarkedDirty;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest enabled canvas on this object or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (_canvasVersion != UIRegistry.CanvasTopologyVersion)
            {
                _canvas = GetComponentInParent<Canvas>();
                _canvasVersion = UIRegistry.CanvasTopologyVersion;
            }
            return _canvas;
        }
    }

    /// <summary>The texture quads use unless they name their own; null draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The current cross-fade tint, multiplied into the colour when drawn.</summary>
    public Color Tint
    {
        get
        {
            if (_tintDuration <= 0) return _tintTo;
            var t = (Now(_tintUnscaled) - _tintStart) / _tintDuration;
            if (t < 1) return Color.Lerp(_tintFrom, _tintTo, t);
            _tintDuration = 0;
            return _tintTo;
        }
    }

    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        if (VerticesMarkedDirty is { } changed)
        {
            try { changed(); }
            catch (Exception e) { EngineLog.LogException(e, this); }
        }
    }

    /// <summary>
    /// A local point moved onto the nearest screen pixel when the canvas snaps to pixels; unchanged otherwise.
    /// </summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        if (Canvas is not { PixelPerfect: true }) return point;
        var world = Transform.TransformPoint(new Vector3(point, 0));
        var snapped = new Vector3(MathF.Round(world.X), MathF.Round(world.Y), world.Z);
        var local = Transform.InverseTransformPoint(snapped);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Sizes the rectangle to the graphic's natural size, where it has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Fades the tint to a colour over <paramref name="duration"/> seconds (at once for 0).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFade(target, duration, ignoreTimeScale, useAlpha, useRgb: true);

    /// <summary>Fades the tint's alpha over <paramref name="duration"/> seconds, keeping its colour.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFade(Color.White.WithAlpha(alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    private void CrossFade(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb)
    {
        var current = Tint;
        if (!useRgb) target = current.WithAlpha(target.A);
        if (!useAlpha) target = target.WithAlpha(current.A);
        _tintFrom = current;
        _tintTo = target;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = Now(ignoreTimeScale);
        _tintDuration = MathF.Max(0, duration);
    }

    private static float Now(bool unscaled) => unscaled ? Time.UnscaledElapsed : Time.Elapsed;

    /// <summary>
    /// Whether a screen point inside the rectangle hits this graphic: canvas groups and masks on the way to the
    /// canvas may refuse it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled) return false;
        var ignoreParentGroups = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var last = false;
            foreach (var c in t.GameObject.ComponentList)
            {
                if (c is Canvas { OverrideSorting: true }) last = true;
                if (c is not IHitTestFilter filter) continue;
                if (c is CanvasGroup group)
                {
                    if (!group.IsActiveAndEnabled || ignoreParentGroups) continue;
                    ignoreParentGroups = group.IgnoreParentGroups;
                }
                if (!filter.AcceptsHitAt(screenPoint)) return false;
            }
            if (last) break;
        }
        return true;
    }

    /// <summary>Builds the quads for the rectangle; the default is one quad of the colour over the whole rectangle.</summary>
    protected virtual void FillMesh(MeshBuilder vh) => vh.AddRect(RectTransform.Rect, FullUv, Color.ToColor32());

    internal override void OnAttached()
    {
        RequireRectTransform(GameObject);
        base.OnAttached();
    }

    internal override void OnParentChanged()
    {
        _canvasVersion = -1;
        base.OnParentChanged();
    }

    protected internal override void OnEnable() => SetVerticesDirty();

    /// <summary>The quads as they will be drawn next, in local space (rebuilt when needed).</summary>
    public MeshBuilder GetMesh()
    {
        var canvas = Canvas;
        var rect = RectTransform.Rect;
        var scale = canvas?.ScaleFactor ?? 1f;
        var referencePixels = canvas?.ReferencePixelsPerUnit ?? 100f;
        if (!_verticesDirty && rect == _builtRect && scale == _builtScale && referencePixels == _builtReferencePixels) return _mesh;
        _verticesDirty = false;
        (_builtRect, _builtScale, _builtReferencePixels) = (rect, scale, referencePixels);
        _mesh.Clear();
        FillMesh(_mesh);
        foreach (var c in GameObject.ComponentList)
            if (c is IGraphicMeshEdit modifier && (c is not Behaviour b || b.IsActiveAndEnabled)) modifier.ModifyMesh(_mesh);
        return _mesh;
    }

    internal void Emit(DrawList list, Rect? clip, float alpha)
    {
        var tint = Tint;
        var fade = tint.WithAlpha(tint.A * alpha);
        if (fade.A <= 0) return;
        var mesh = GetMesh();
        if (mesh.QuadCount == 0) return;
        var matrix = Transform.LocalToWorldMatrix;
        var main = MainTexture;
        var plain = fade == Color.White;
        var material = Material;
        BatchValues values = default;
        if (material is not null)
        {
            if (ClipProperties.TryGraphicClip(material, out var own))
            {
                // Canvas world units are screen pixels.
                var area = Rect.FromMinMax(new Vector2(own.X, own.Y), new Vector2(own.Z, own.W));
                clip = clip is { } outer ? outer.Intersect(area) : area;
            }
            values = new BatchValues(null, new Vector4(1, 1, 0, 0), CanvasToPixels());
        }
        Span<DrawVertex> quad = stackalloc DrawVertex[4];
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            var seen = false;
            for (var i = 0; i < 4; i++)
            {
                var v = mesh.GetVertex(q * 4 + i);
                var p = Vector3.Transform(v.Position, matrix);
                var screen = new Vector2(p.X, p.Y);
                min = Vector2.Min(min, screen);
                max = Vector2.Max(max, screen);
                quad[i] = new DrawVertex(screen, v.Uv0, plain ? v.Color : (v.Color.ToColor() * fade).ToColor32()) { Uv1 = new Vector2(v.Uv1.X, v.Uv1.Y) };
                seen |= quad[i].Color.A > 0;
            }
            // Transparent quads (blank characters) only hold places in the mesh.
            if (!seen) continue;
            if (clip is { } c && !c.Overlaps(Rect.FromMinMax(min, max))) continue;
            list.AddQuad(mesh.GetQuadTexture(q) ?? main, clip, material, values, quad[0], quad[1], quad[2], quad[3]);
        }
    }

    /// <summary>How units of the graphic's canvas become screen pixels: (scale x, scale y, offset x, offset y).</summary>
    private Vector4 CanvasToPixels()
    {
        if (Canvas is not { } canvas) return new Vector4(1, 1, 0, 0);
        var m = canvas.Transform.LocalToWorldMatrix;
        return new Vector4(m.M11, m.M22, m.M41, m.M42);
    }
}
