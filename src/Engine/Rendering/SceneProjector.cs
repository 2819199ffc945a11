using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Draws what one camera sees into the frame's draw list: the renderers of the layers in its culling mask and the
/// canvases that render through it, ordered by sorting layer, sorting order, render queue, then back to front
/// (then in the order they were made), each projected through the camera onto the screen. A canvas takes part
/// once per render queue of its graphics, drawing those of the queue in hierarchy order. A renderer's clip values (see
/// <see cref="ClipProperties"/>) become the scissor of its quads, projected through the camera; one wholly outside
/// them is left out, and under a straight orthographic camera it rests there (see <see cref="ClipRest"/>), passed by
/// until something could have brought it back.
/// </summary>
internal static class SceneProjector
{
    private struct Item
    {
        public Renderer? Renderer;
        public Canvas? Canvas;
        public Material? Material;
        public int Layer, Order, Queue, FirstGraphic;
        public float Distance;
        public bool Clipped;
        public Rect Clip;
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

    private static readonly Matrix4x4 Identity = Matrix4x4.Identity;
    private static Item[] _items = new Item[256];
    private static SortKey[] _keys = new SortKey[256];
    private static SortKey[] _arranged = new SortKey[256];

    private static bool InOrder(ReadOnlySpan<SortKey> keys)
    {
        for (var i = 1; i < keys.Length; i++)
            if (keys[i - 1].CompareTo(keys[i]) > 0) return false;
        return true;
    }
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
        var flat = StraightMapping(camera, projection);
        Collect(camera, projection, worldToView, flat);
        Sort(camera);
        Emit(list, projection, worldToView, flat);
        Array.Clear(_items, 0, _count);
    }

    /// <summary>
    /// How world x and y become pixels, (scale x, scale y, offset x, offset y), for an orthographic camera looking
    /// straight along +z, which maps them the same way at every depth; null for any other camera.
    /// </summary>
    private static Vector4? StraightMapping(Camera camera, in Projection projection)
    {
        if (projection.Perspective || Quaternion.Dot(camera.Transform.Rotation, Quaternion.Identity) is not (> 0.999999f or < -0.999999f)) return null;
        var p = camera.Transform.Position;
        return new Vector4(projection.ScaleX, projection.ScaleY, projection.CentreX - projection.ScaleX * p.X, projection.CentreY - projection.ScaleY * p.Y);
    }

    /// <summary>The items of the renderers the camera sees and of the canvases that render through it.</summary>
    private static void Collect(Camera camera, in Projection projection, in Matrix4x4 worldToView, Vector4? flat)
    {
        var renderers = Renderer.All;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Most renderers of a long list lie far outside their clip and stay there for many frames: whether
            // they are switched on or seen by the camera then makes no difference.
            if (flat is { } mapping && r.ClipRest.Holds(camera, mapping, r.Transform)) continue;
            if (!r.IsDrawn || !camera.Sees(r.GameObject.Layer)) continue;
            AddRenderer(r, camera, projection, worldToView, flat);
        }
        var canvases = UIRegistry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsSortingRoot && ReferenceEquals(c.DrawingCamera, camera) && camera.Sees(c.GameObject.Layer)) AddRuns(c);
        }
    }

    /// <summary>Puts the items' keys into drawing order and keeps that order with the camera.</summary>
    private static void Sort(Camera camera)
    {
        if (_keys.Length < _count) _keys = new SortKey[_items.Length];
        for (var i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            var rank = ((long)(it.Layer & 0xFFFF) << 40) | ((long)(it.Order + 0x8000) << 24) | (uint)Math.Clamp(it.Queue, 0, 0xFFFFFF);
            _keys[i] = new SortKey(rank, float.IsNaN(it.Distance) ? float.MaxValue : it.Distance, i);
        }
        var keys = _keys.AsSpan(0, _count);
        // A still scene keeps its order from frame to frame: the camera's last order is tried first, and sorting
        // is skipped when nothing is out of place in it.
        var sorted = false;
        if (camera.LastDrawOrder is { } last && camera.LastDrawCount == _count)
        {
            if (_arranged.Length < _count) _arranged = new SortKey[_keys.Length];
            var arranged = _arranged.AsSpan(0, _count);
            for (var i = 0; i < arranged.Length; i++) arranged[i] = keys[last[i]];
            sorted = InOrder(arranged);
            if (sorted) arranged.CopyTo(keys);
        }
        if (!sorted && !InOrder(keys)) keys.Sort();
        if (camera.LastDrawOrder is not { } order || order.Length < _count) camera.LastDrawOrder = order = new int[Math.Max(_count, 16)];
        for (var i = 0; i < _count; i++) order[i] = keys[i].Index;
        camera.LastDrawCount = _count;
    }

    /// <summary>Draws the items in their order into the list; an item that throws is logged and the others still draw.</summary>
    private static void Emit(DrawList list, in Projection projection, in Matrix4x4 worldToView, Vector4? flat)
    {
        for (var k = 0; k < _count; k++)
        {
            ref var item = ref _items[_keys[k].Index];
            try
            {
                if (item.Canvas is { } canvas) canvas.DrawQueue(list, item.Queue, item.FirstGraphic);
                else Project(projection, worldToView, flat, item.Renderer!, item.Material, item.Clipped ? item.Clip : null, list);
            }
            catch (Exception e) { EngineLog.LogException(e, (EngineObject?)item.Renderer ?? item.Canvas); }
        }
    }

    /// <summary>The items of one renderer, one per material, leaving out the parts that lie wholly outside their clip.</summary>
    private static void AddRenderer(Renderer r, Camera camera, in Projection projection, in Matrix4x4 worldToView, Vector4? flat)
    {
        var transform = r.Transform;
        r.PrepareForCamera(camera);
        if (r.DrawMesh is not { } mesh) return;
        var inWorld = r.MeshInWorldSpace;
        ref readonly var localToWorld = ref inWorld ? ref Identity : ref transform.WorldMatrix;
        var materials = r.SharedMaterialSpan;
        if (materials.Length == 0)
        {
            Add(new Item { Renderer = r, Queue = Shader.GeometryQueue });
            Place(ref _items[_count - 1], r, inWorld ? transform.Position : localToWorld.Translation, worldToView);
            return;
        }
        var overrides = r.Overrides;
        var placed = -1;
        foreach (var m in materials)
        {
            var queue = Shader.GeometryQueue;
            bool clipped;
            Vector4 area = default;
            if (m is not null)
            {
                ref readonly var drawValues = ref m.GetDrawValues();
                queue = drawValues.RenderQueue;
                clipped = overrides is null ? drawValues.HasRendererClip : ClipProperties.TryRendererClip(m, overrides, out area);
                if (overrides is null) area = drawValues.RendererClip;
            }
            else clipped = overrides is not null && ClipProperties.TryRendererClip(m, overrides, out area);
            Rect clip = default;
            if (clipped)
            {
                // A clip behind the camera draws nothing; nor does a renderer wholly outside its clip (a list
                // item scrolled away), which is left out before it is sorted or its vertices are projected.
                if (flat is { } f)
                {
                    clip = Rect.FromMinMax(new Vector2(area.X * f.X + f.Z, area.Y * f.Y + f.W), new Vector2(area.Z * f.X + f.Z, area.W * f.Y + f.W));
                    if (OutsideClip(mesh.LocalBounds, localToWorld, f, clip, out var distance))
                    {
                        if (distance > 0 && materials.Length == 1 && r.KeepsItsShape && !inWorld) r.ClipRest.Begin(camera, f, transform, m, distance);
                        continue;
                    }
                }
                else if (ClipToScreen(projection, worldToView, area, (inWorld ? transform.Position : localToWorld.Translation).Z) is { } pixels) clip = pixels;
                else continue;
            }
            ref var item = ref NextItem();
            if (placed < 0) Place(ref item, r, inWorld ? transform.Position : localToWorld.Translation, worldToView);
            else
            {
                ref readonly var first = ref _items[placed];
                (item.Layer, item.Order, item.Distance) = (first.Layer, first.Order, first.Distance);
            }
            placed = _count;
            item.Clip = clip;
            item.Clipped = clipped;
            item.Renderer = r;
            item.Material = m;
            item.Queue = queue;
            _count++;
        }
    }

    // Worked out only for renderers that are drawn: most renderers of a long list lie outside their clip.
    private static void Place(ref Item item, Renderer r, Vector3 position, in Matrix4x4 worldToView)
    {
        item.Distance = Vector3.Transform(position, worldToView).Z;
        item.Layer = SortingLayers.ValueOf(r.SortingLayerName);
        item.Order = r.SortingOrder;
    }

    private static readonly List<int> CanvasQueues = new();

    /// <summary>
    /// A canvas's graphics as one item per render queue. The items of one canvas and queue share their place in
    /// the drawing order, so each queue's graphics draw together whatever lies between them in the hierarchy.
    /// </summary>
    private static void AddRuns(Canvas c)
    {
        var items = c.CollectForCamera();
        var layer = SortingLayers.ValueOf(c.SortingLayerName);
        var order = c.SortingOrder;
        CanvasQueues.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var queue = items[i].Queue;
            if (CanvasQueues.Contains(queue)) continue;
            CanvasQueues.Add(queue);
            Add(new Item { Canvas = c, Layer = layer, Order = order, Queue = queue, Distance = c.PlaneDistance, FirstGraphic = i });
        }
    }

    private static void Add(in Item item)
    {
        NextItem() = item;
        _count++;
    }

    /// <summary>The free place after the items so far, holding no references; it becomes an item when the count is raised.</summary>
    private static ref Item NextItem()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        return ref _items[_count];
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

    /// <summary>A world clip rectangle (min x, min y, max x, max y at depth z) as screen pixels; null when it lies behind the camera.</summary>
    private static Rect? ClipToScreen(in Projection projection, in Matrix4x4 worldToView, Vector4 area, float z)
    {
        var a = projection.ToScreen(Vector3.Transform(new Vector3(area.X, area.Y, z), worldToView));
        var b = projection.ToScreen(Vector3.Transform(new Vector3(area.Z, area.W, z), worldToView));
        var c = projection.ToScreen(Vector3.Transform(new Vector3(area.X, area.W, z), worldToView));
        var d = projection.ToScreen(Vector3.Transform(new Vector3(area.Z, area.Y, z), worldToView));
        if (float.IsNaN(a.X + b.X + c.X + d.X)) return null;
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>How world x and y near a point become pixels: (scale x, scale y, offset x, offset y), exact for an unturned orthographic camera.</summary>
    private static Vector4 WorldToPixels(in Projection projection, in Matrix4x4 worldToView, Vector3 at)
    {
        var p = projection.ToScreen(Vector3.Transform(at, worldToView));
        var px = projection.ToScreen(Vector3.Transform(at + Vector3.UnitX, worldToView));
        var py = projection.ToScreen(Vector3.Transform(at + Vector3.UnitY, worldToView));
        var scale = new Vector2(px.X - p.X, py.Y - p.Y);
        if (float.IsNaN(scale.X + scale.Y)) return default;
        return new Vector4(scale.X, scale.Y, p.X - scale.X * at.X, p.Y - scale.Y * at.Y);
    }

    /// <summary>
    /// Whether a mesh's bounds, as a sphere round their centre, lie wholly outside a clip (pixels) under a straight
    /// orthographic camera, and how far (world units) the sphere would have to move to come within half a pixel of it.
    /// </summary>
    private static bool OutsideClip(in WorldBounds bounds, in Matrix4x4 localToWorld, Vector4 map, Rect clip, out float distance)
    {
        var centre = Vector3.Transform(bounds.Center, localToWorld);
        var scale = MathF.Max(MathF.Max(
            localToWorld.M11 * localToWorld.M11 + localToWorld.M12 * localToWorld.M12 + localToWorld.M13 * localToWorld.M13,
            localToWorld.M21 * localToWorld.M21 + localToWorld.M22 * localToWorld.M22 + localToWorld.M23 * localToWorld.M23),
            localToWorld.M31 * localToWorld.M31 + localToWorld.M32 * localToWorld.M32 + localToWorld.M33 * localToWorld.M33);
        var radius = MathF.Sqrt((bounds.Size * 0.5f).LengthSquared() * scale);
        float x = centre.X * map.X + map.Z, y = centre.Y * map.Y + map.W;
        float rx = radius * MathF.Abs(map.X), ry = radius * MathF.Abs(map.Y);
        float gapX = MathF.Max(clip.X - (x + rx), x - rx - clip.XMax), gapY = MathF.Max(clip.Y - (y + ry), y - ry - clip.YMax);
        distance = MathF.Max((gapX - 0.5f) / MathF.Abs(map.X), (gapY - 0.5f) / MathF.Abs(map.Y));
        return gapX > 0 || gapY > 0;
    }

    private static Vector2[] _points = new Vector2[64];

    /// <summary>Projects a renderer's mesh with one of its materials, cut to <paramref name="clip"/> (pixels) when it has one.</summary>
    private static void Project(in Projection projection, in Matrix4x4 worldToView, Vector4? flat, Renderer renderer, Material? material, Rect? clip, DrawList list)
    {
        var mesh = renderer.DrawMesh!;
        var tint = renderer.DrawColor;
        Vector2 uvScale = Vector2.One, uvOffset = Vector2.Zero;
        var worldToPixels = false;
        var texture = renderer.DrawTexture;
        var overrides = renderer.Overrides;
        if (overrides is not null && overrides.TryGetTexture(Material.MainTextureProperty, out var ownTexture)) texture ??= ownTexture;
        if (material is not null)
        {
            ref readonly var drawValues = ref material.GetDrawValues();
            if (overrides is null && drawValues.HasTint) tint *= drawValues.Tint;
            uvScale = drawValues.UvScale;
            uvOffset = drawValues.UvOffset;
            texture ??= drawValues.MainTexture;
            worldToPixels = drawValues.ReadsWorldToPixels;
        }
        if (overrides is not null) tint *= OverriddenTint(overrides, material);
        if (tint.A <= 0) return;
        BatchValues values = default;
        if (material is not null) values = new BatchValues(overrides, worldToPixels ? flat ?? WorldToPixels(projection, worldToView, renderer.Transform.Position) : default, default);
        var localToWorld = renderer.MeshInWorldSpace ? Matrix4x4.Identity : renderer.Transform.LocalToWorldMatrix;
        var positions = mesh.Positions.AsSpan(0, mesh.VertexCount);
        if (_points.Length < positions.Length) _points = new Vector2[Math.Max(positions.Length, _points.Length * 2)];
        var points = _points;
        var toView = renderer.MeshInWorldSpace ? worldToView : localToWorld * worldToView;
        for (var i = 0; i < positions.Length; i++) points[i] = projection.ToScreen(Vector3.Transform(positions[i], toView));
        var plain = tint == Color.White;
        var tint32 = tint.ToColor32();
        var placed = uvScale != Vector2.One || uvOffset != Vector2.Zero;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var tris = mesh.Triangles.AsSpan(0, mesh.IndexCount);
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
            if (clip is { } c0 && !c0.Overlaps(Rect.FromMinMax(min, max))) continue;
            var quad = list.AddQuadSpan(texture, clip, material, values);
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
