using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Draws what one camera sees into the frame's draw list: the renderers of the layers in its culling mask and the
/// canvases that render through it, ordered by sorting layer, sorting order, render queue, then back to front
/// (then in the order they were made), each projected through the camera onto the screen.
/// </summary>
internal static class SceneProjector
{
    private struct Item
    {
        public Renderer? Renderer;
        public Canvas? Canvas;
        public Material? Material;
        public int Layer, Order, Queue;
        public float Distance;
    }

    /// <summary>
    /// An item's place in the drawing order, free of references so that sorting moves no object pointers:
    /// sorting layer, order and render queue packed into one number, then distance (farther first), then arrival.
    /// </summary>
    private readonly struct SortKey(long rank, float distance, int index) : IComparable<SortKey>
    {
        public readonly long Rank = rank;
        public readonly float Distance = distance;
        public readonly int Index = index;

        public int CompareTo(SortKey other)
        {
            if (Rank != other.Rank) return Rank.CompareTo(other.Rank);
            if (Distance != other.Distance) return other.Distance.CompareTo(Distance);
            return Index.CompareTo(other.Index);
        }
    }

    private static Item[] _items = new Item[256];
    private static SortKey[] _keys = new SortKey[256];
    private static int _count;

    /// <summary>The number of the frame being composed; renderers drawn in it are visible.</summary>
    public static int FrameStamp { get; private set; }

    /// <summary>Starts a frame's composition.</summary>
    public static void BeginFrame() => FrameStamp++;

    /// <summary>Ends a frame's composition: renderers learn whether some camera drew them.</summary>
    public static void EndFrame()
    {
        var renderers = Renderer.All;
        for (var i = 0; i < renderers.Count; i++) renderers[i].UpdateVisibility(FrameStamp);
    }

    public static void Draw(Camera camera, DrawList list)
    {
        _count = 0;
        var worldToView = camera.WorldToView;
        var projection = new Projection(camera);
        var renderers = Renderer.All;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawn || !camera.Sees(r.GameObject.Layer)) continue;
            r.PrepareForCamera(camera);
            if (r.DrawMesh is null) continue;
            var distance = Vector3.Transform(r.Transform.Position, worldToView).Z;
            var layer = SortingLayers.ValueOf(r.SortingLayerName);
            var materials = r.SharedMaterialSpan;
            if (materials.Length == 0) Add(new Item { Renderer = r, Layer = layer, Order = r.SortingOrder, Queue = Shader.GeometryQueue, Distance = distance });
            foreach (var m in materials)
                Add(new Item { Renderer = r, Material = m, Layer = layer, Order = r.SortingOrder, Queue = m?.GetDrawValues().RenderQueue ?? Shader.GeometryQueue, Distance = distance });
        }
        var canvases = UIRegistry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (ReferenceEquals(c.RenderCamera, camera) && c.IsSortingRoot && camera.Sees(c.GameObject.Layer))
                Add(new Item { Canvas = c, Layer = SortingLayers.ValueOf(c.SortingLayerName), Order = c.SortingOrder, Queue = Shader.TransparentQueue, Distance = c.PlaneDistance });
        }
        if (_keys.Length < _count) _keys = new SortKey[_items.Length];
        for (var i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            var rank = ((long)(it.Layer & 0xFFFF) << 40) | ((long)(it.Order + 0x8000) << 24) | (uint)Math.Clamp(it.Queue, 0, 0xFFFFFF);
            _keys[i] = new SortKey(rank, float.IsNaN(it.Distance) ? float.MaxValue : it.Distance, i);
        }
        var keys = _keys.AsSpan(0, _count);
        // A still scene keeps its order from frame to frame: sorting is skipped when nothing is out of place.
        var sorted = true;
        for (var i = 1; i < keys.Length && sorted; i++) sorted = keys[i - 1].CompareTo(keys[i]) <= 0;
        if (!sorted) keys.Sort();
        for (var k = 0; k < _count; k++)
        {
            ref var item = ref _items[_keys[k].Index];
            try
            {
                if (item.Canvas is { } canvas) canvas.DrawContents(list);
                else Project(projection, worldToView, item.Renderer!, item.Material, list);
            }
            catch (Exception e) { EngineLog.LogException(e, (EngineObject?)item.Renderer ?? item.Canvas); }
        }
        Array.Clear(_items, 0, _count);
    }

    private static void Add(in Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
    }

    /// <summary>
    /// A camera's mapping from view space to screen pixels, worked out once per draw: orthographic views scale and
    /// shift; perspective views also divide by the depth.
    /// </summary>
    private readonly struct Projection
    {
        public readonly bool Perspective;
        public readonly float ScaleX, ScaleY, CentreX, CentreY, Near, Far, Width, Height;

        public Projection(Camera camera)
        {
            Width = camera.PixelWidth;
            Height = camera.PixelHeight;
            Perspective = !camera.Orthographic;
            var halfHeight = Perspective ? MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad) : camera.OrthographicSize;
            if (MathF.Abs(halfHeight) < 1e-12f) halfHeight = 1e-12f;
            ScaleY = 0.5f * Height / halfHeight;
            ScaleX = 0.5f * Width / (halfHeight * Width / Height);
            CentreX = Width * 0.5f;
            CentreY = Height * 0.5f;
            Near = camera.NearClipPlane;
            Far = camera.FarClipPlane;
        }

        /// <summary>Screen pixels; NaN for a point outside the clipping planes.</summary>
        public Vector2 ToScreen(Vector3 view)
        {
            if (!(view.Z >= Near && view.Z <= Far)) return new Vector2(float.NaN);
            var divide = Perspective ? 1f / view.Z : 1f;
            return new Vector2(CentreX + view.X * divide * ScaleX, CentreY + view.Y * divide * ScaleY);
        }
    }

    /// <summary>The material's tint with a renderer's own "_Color" and "_Alpha" in place of the material's.</summary>
    private static Color OverriddenTint(PropertyOverrides overrides, Material? material)
    {
        if (!overrides.TryGetColor(Material.ColorProperty, out var color))
            color = material?.HasProperty(Material.ColorProperty) == true ? material.GetColor(Material.ColorProperty) : Color.White;
        if (!overrides.TryGetFloat(Material.AlphaProperty, out var alpha))
            alpha = material?.HasProperty(Material.AlphaProperty) == true ? material.GetFloat(Material.AlphaProperty) : 1f;
        return color.WithAlpha(color.A * alpha);
    }

    private static Vector2[] _points = new Vector2[64];

    private static void Project(in Projection projection, in Matrix4x4 worldToView, Renderer renderer, Material? material, DrawList list)
    {
        var mesh = renderer.DrawMesh!;
        var positions = mesh.Positions;
        if (_points.Length < positions.Length) _points = new Vector2[Math.Max(positions.Length, _points.Length * 2)];
        var points = _points;
        var toView = renderer.MeshInWorldSpace ? worldToView : renderer.Transform.LocalToWorldMatrix * worldToView;
        for (var i = 0; i < positions.Length; i++) points[i] = projection.ToScreen(Vector3.Transform(positions[i], toView));

        var tint = renderer.DrawColor;
        Vector2 uvScale = Vector2.One, uvOffset = Vector2.Zero;
        var texture = renderer.DrawTexture;
        var overrides = renderer.Overrides;
        if (overrides is not null && overrides.TryGetTexture(Material.MainTextureProperty, out var ownTexture)) texture ??= ownTexture;
        if (material is not null)
        {
            var values = material.GetDrawValues();
            if (overrides is null && values.HasTint) tint *= values.Tint;
            uvScale = values.UvScale;
            uvOffset = values.UvOffset;
            texture ??= values.MainTexture;
        }
        if (overrides is not null) tint *= OverriddenTint(overrides, material);
        if (tint.A <= 0) return;
        var plain = tint == Color.White;
        var tint32 = tint.ToColor32();
        var placed = uvScale != Vector2.One || uvOffset != Vector2.Zero;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var tris = mesh.Triangles;
        var drawn = false;
        for (var t = 0; t < tris.Length;)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2], d;
            if (t + 5 < tris.Length && tris[t + 3] == a && tris[t + 4] == c)
            {
                d = tris[t + 5];
                t += 6;
            }
            else
            {
                d = c;
                t += 3;
            }
            Vector2 pa = points[a], pb = points[b], pc = points[c], pd = points[d];
            var min = Vector2.Min(Vector2.Min(pa, pb), Vector2.Min(pc, pd));
            var max = Vector2.Max(Vector2.Max(pa, pb), Vector2.Max(pc, pd));
            // NaN corners (behind the camera) fail every comparison below.
            if (!(max.X >= 0 && max.Y >= 0 && min.X <= projection.Width && min.Y <= projection.Height)) continue;
            if (float.IsNaN(pa.X + pb.X + pc.X + pd.X)) continue;
            var quad = list.AddQuadSpan(texture, null, material);
            Fill(ref quad[0], pa, a);
            Fill(ref quad[1], pb, b);
            Fill(ref quad[2], pc, c);
            Fill(ref quad[3], pd, d);
            drawn = true;
        }
        if (drawn) renderer.SeenStamp = FrameStamp;

        void Fill(ref DrawVertex v, Vector2 position, int index)
        {
            var color = colors is null ? Color32.White : colors[index];
            if (!plain) color = colors is null ? tint32 : (color.ToColor() * tint).ToColor32();
            v.Position = position;
            v.Uv = placed ? uvs[index] * uvScale + uvOffset : uvs[index];
            v.Color = color;
            v.Uv1 = default;
        }
    }
}
