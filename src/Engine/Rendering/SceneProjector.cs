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
        public int Layer, Order, Queue, Sequence;
        public float Distance;
    }

    private static Item[] _items = new Item[256];
    private static int _count;
    private static Vector3[] _screen = new Vector3[64];
    private static readonly Comparison<Item> BackToFront = Compare;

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
        var renderers = Renderer.All;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawn || !camera.Sees(r.GameObject.Layer) || r.DrawMesh is null) continue;
            var distance = Vector3.Transform(r.Transform.Position, worldToView).Z;
            var layer = SortingLayers.ValueOf(r.SortingLayerName);
            var materials = r.SharedMaterialSpan;
            if (materials.Length == 0) Add(new Item { Renderer = r, Layer = layer, Order = r.SortingOrder, Queue = Shader.GeometryQueue, Distance = distance });
            foreach (var m in materials)
                Add(new Item { Renderer = r, Material = m, Layer = layer, Order = r.SortingOrder, Queue = m?.RenderQueue ?? Shader.GeometryQueue, Distance = distance });
        }
        var canvases = UIRegistry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (ReferenceEquals(c.RenderCamera, camera) && c.IsSortingRoot && camera.Sees(c.GameObject.Layer))
                Add(new Item { Canvas = c, Layer = SortingLayers.ValueOf(c.SortingLayerName), Order = c.SortingOrder, Queue = Shader.TransparentQueue, Distance = c.PlaneDistance });
        }
        _items.AsSpan(0, _count).Sort(BackToFront);
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            try
            {
                if (item.Canvas is { } canvas) canvas.DrawContents(list);
                else Project(camera, worldToView, item.Renderer!, item.Material, list);
            }
            catch (Exception e) { EngineLog.LogException(e, (EngineObject?)item.Renderer ?? item.Canvas); }
        }
        Array.Clear(_items, 0, _count);
    }

    private static void Add(in Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = item;
        _items[_count].Sequence = _count;
        _count++;
    }

    private static int Compare(Item a, Item b)
    {
        if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        if (a.Distance != b.Distance) return b.Distance.CompareTo(a.Distance);
        return a.Sequence.CompareTo(b.Sequence);
    }

    private static void Project(Camera camera, in Matrix4x4 worldToView, Renderer renderer, Material? material, DrawList list)
    {
        var mesh = renderer.DrawMesh!;
        var positions = mesh.Positions;
        if (_screen.Length < positions.Length) _screen = new Vector3[Math.Max(positions.Length, _screen.Length * 2)];
        var toView = renderer.Transform.LocalToWorldMatrix * worldToView;
        float near = camera.NearClipPlane, far = camera.FarClipPlane;
        for (var i = 0; i < positions.Length; i++)
        {
            var view = Vector3.Transform(positions[i], toView);
            _screen[i] = view.Z < near || view.Z > far ? new Vector3(float.NaN) : camera.ViewToScreen(view);
        }

        var tint = renderer.DrawColor;
        Vector2 uvScale = Vector2.One, uvOffset = Vector2.Zero;
        var texture = renderer.DrawTexture;
        if (material is not null)
        {
            if (material.HasProperty(Material.ColorProperty)) tint *= material.GetColor(Material.ColorProperty);
            if (material.HasProperty(Material.AlphaProperty)) tint = tint.WithAlpha(tint.A * material.GetFloat(Material.AlphaProperty));
            uvScale = material.GetTextureScale(Material.MainTextureProperty);
            uvOffset = material.GetTextureOffset(Material.MainTextureProperty);
            texture ??= material.MainTexture;
        }
        if (tint.A <= 0) return;
        var plain = tint == Color.White;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var tris = mesh.Triangles;
        float width = camera.PixelWidth, height = camera.PixelHeight;
        var drawn = false;
        Span<int> corner = stackalloc int[4];
        for (var t = 0; t < tris.Length;)
        {
            int count;
            corner[0] = tris[t];
            corner[1] = tris[t + 1];
            corner[2] = tris[t + 2];
            if (t + 5 < tris.Length && tris[t + 3] == tris[t] && tris[t + 4] == tris[t + 2])
            {
                corner[3] = tris[t + 5];
                count = 4;
                t += 6;
            }
            else
            {
                corner[3] = tris[t + 2];
                count = 3;
                t += 3;
            }
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            var behind = false;
            for (var k = 0; k < count; k++)
            {
                var s = _screen[corner[k]];
                if (float.IsNaN(s.X)) behind = true;
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
            if (behind || max.X < 0 || max.Y < 0 || min.X > width || min.Y > height) continue;
            if (count == 4) list.AddQuad(texture, null, material, Vertex(corner[0]), Vertex(corner[1]), Vertex(corner[2]), Vertex(corner[3]));
            else list.AddTriangle(texture, null, material, Vertex(corner[0]), Vertex(corner[1]), Vertex(corner[2]));
            drawn = true;
        }
        if (drawn) renderer.SeenStamp = FrameStamp;

        DrawVertex Vertex(int index)
        {
            var s = _screen[index];
            var c = colors is null ? Color32.White : colors[index];
            if (!plain) c = (c.ToColor() * tint).ToColor32();
            return new DrawVertex(new Vector2(s.X, s.Y), uvs[index] * uvScale + uvOffset, c);
        }
    }
}
