/*
 * Runs frames without a window over small scenes and reads back the draw list, checking what
 * cameras, sprites, meshes, materials, effects and canvases put into it. In SceneDrawingTests the
 * constructor ties a renderer to the runner's loop before a test makes any object, TopCamera and
 * Ground build the scene, and Frame runs one frame and returns the list whose batches and vertices
 * are compared. SteadySceneFrameTests builds its own runners, lets a scene settle, and then counts
 * the bytes its thread allocates over windows of frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Headless;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>What cameras put into the frame's draw list: projection, order, material values, culling, visibility.</summary>
public class SceneDrawingTests
{
    /// <summary>
    /// A quarter turn about X takes forward from +Z to -Y and up from +Y to +Z. A camera with it
    /// looks straight down with +Z towards the top of the screen, and a sprite with it lies flat
    /// and square to that camera.
    /// </summary>
    private static readonly Quaternion LookDown = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    private readonly HeadlessRunner _runner;
    private readonly HeadlessRenderer _renderer;

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own runner and renderer. The 1280
    /// x 720 screen puts the middle at (640, 360), on which the expected pixels below rest.
    /// </summary>
    public SceneDrawingTests()
    {
        _runner = new HeadlessRunner(0.02, 1280, 720);
        _renderer = new HeadlessRenderer(_runner.Loop);
        _runner.Loop.Renderer = _renderer;
    }

    /// <summary>
    /// Runs one whole frame, then returns the renderer's list. A change to the scene reaches the
    /// assertions only through another call.
    /// </summary>
    private DrawList Frame()
    {
        _runner.RunFrame();
        return _renderer.DrawList;
    }

    /// <summary>An orthographic camera 10 units above (x, z), looking down; 3.6 units to half the screen height.</summary>
    private static Camera TopCamera(float x = 0, float z = 0, float size = 3.6f)
    {
        // The tag makes this camera a candidate for Camera.Main, so a test with two of them has to
        // clear it from one.
        var camera = new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.Transform.SetPositionAndRotation(new Vector3(x, 10, z), LookDown);
        return camera;
    }

    /// <summary>A sprite lying on the ground, centred at (x, y, z).</summary>
    private static WorldSprite Ground(string name, Texture texture, Vector3 position, Color? color = null)
    {
        var sprite = new GameObject(name).AddComponent<WorldSprite>();
        sprite.Sprite = Sprite.Create(texture);
        sprite.Color = color ?? Color.White;
        sprite.Transform.SetPositionAndRotation(position, LookDown);
        return sprite;
    }

    /// <summary>
    /// Bounding box in pixels of all the quads in a batch, four vertices to a quad. The extremes
    /// start reversed so that the first vertex replaces both; the batch must hold at least one
    /// quad.
    /// </summary>
    private static Rect ScreenBox(DrawList list, DrawBatch batch)
    {
        var v = list.Vertices.Slice(batch.FirstVertex, batch.QuadCount * 4);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in v)
        {
            min = Vector2.Min(min, p.Position);
            max = Vector2.Max(max, p.Position);
        }
        return Rect.FromMinMax(min, max);
    }

    [Fact]
    public void An_orthographic_camera_maps_world_units_to_pixels_by_its_size()
    {
        TopCamera(x: 1, z: -1);
        // 200 x 100 pixels at 100 per unit: 2 x 1 units; 720 pixels show 7.2 units, so 100 pixels per unit.
        Ground("map", new Texture(200, 100, "map"), new Vector3(1, 0, -1));

        var list = Frame();
        var batch = Assert.Single(list.Batches);
        var box = ScreenBox(list, batch);
        // The camera stands right above the sprite, so the sprite's middle falls on (640, 360):
        // 640 - 200 / 2 = 540 and 360 - 100 / 2 = 310. With both at (1, -1), a projection that
        // ignored the camera's position would miss these numbers.
        Assert.Equal(540, box.X, 2);
        Assert.Equal(310, box.Y, 2);
        Assert.Equal(200, box.Width, 2);
        Assert.Equal(100, box.Height, 2);
    }

    [Fact]
    public void A_perspective_camera_draws_nearer_things_larger()
    {
        var camera = TopCamera();
        camera.Orthographic = false;
        var texture = new Texture(100, 100, "tile");
        // Seen from height 10, this sprite is 10 units away and the next one 5, so the next should
        // come out 10 / 5 = 2 times as wide. The sorting orders fix which quad comes first in the
        // list.
        Ground("far", texture, new Vector3(-2, 0, 0)).SortingOrder = 0;
        Ground("near", texture, new Vector3(2, 5, 0)).SortingOrder = 1;

        var list = Frame();
        var far = ScreenBox(list, list.Batches[0]);
        // Sprites with the same texture may share a batch, so a second one cannot be counted on.
        // These two boxes only feed the failure message; the check itself works on quads.
        var near = ScreenBox(list, list.Batches.Count > 1 ? list.Batches[1] : list.Batches[0]);
        Assert.Equal(2, list.Batches.Sum(b => b.QuadCount));
        // Takes the quads straight from the vertices, however they were batched. Corners 0 and 2
        // of each four lie diagonally opposite, and Min and Max turn them into a box.
        var quads = Enumerable.Range(0, 2).Select(q => Rect.FromMinMax(
            Vector2.Min(list.Vertices[q * 4].Position, list.Vertices[q * 4 + 2].Position),
            Vector2.Max(list.Vertices[q * 4].Position, list.Vertices[q * 4 + 2].Position))).ToArray();
        Assert.True(quads[1].Width > quads[0].Width * 1.5f, $"{quads[0]} / {quads[1]} ({far}, {near})");
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 0));
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
    }

    /// <summary>
    /// The first string picks the case in the test's switch; the second only says in words what
    /// that case shows. Every row expects the same result, back and then front.
    /// </summary>
    public static TheoryData<string, string> OrderCases => new()
    {
        // name drawn first, name drawn second
        { "layer", "Back above Front: the later sorting layer draws in front whatever its order" },
        { "order", "the higher sorting order draws in front" },
        { "queue", "the later render queue draws in front" },
        { "distance", "the nearer object draws in front" },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Renderers_draw_by_sorting_layer_order_render_queue_then_back_to_front(string rule, string why)
    {
        // Layers are named from back to front, so Top draws over the default layer.
        SortingLayers.Define("Ground", SortingLayers.DefaultName, "Top");
        Shader.Register("Test/Late", "", renderQueue: Shader.TransparentQueue);
        TopCamera();
        var front = Ground("front", new Texture(10, 10, "front"), new Vector3(0, 0, 0));
        var back = Ground("back", new Texture(10, 10, "back"), new Vector3(0, 0, 0));
        switch (rule)
        {
            case "layer":
                front.SortingLayerName = "Top";
                // An order of 100 would put this sprite on top if order were compared before
                // layer.
                back.SortingOrder = 100;
                break;
            case "order":
                front.SortingOrder = 1;
                break;
            case "queue":
                front.SharedMaterial = new Material("Test/Late");
                back.SharedMaterial = new Material("Test/Unknown");
                // Raised to y 1, this sprite is 9 units from the camera against 10 for the other,
                // so distance alone would draw it last. It draws first only if the queue is
                // compared before distance.
                back.Transform.Position = new Vector3(0, 1, 0);
                break;
            case "distance":
                front.Transform.Position = new Vector3(0, 1, 0);
                break;
        }
        // Made first, the front one would draw first on a tie.
        var list = Frame();
        Assert.Equal(["back", "front"], list.Batches.Select(b => b.Texture!.Name).ToArray());
        Assert.NotNull(why);
    }

    [Fact]
    public void Material_values_colour_fade_and_place_the_main_texture()
    {
        Shader.Register("Test/Tinted", "", properties:
        [
            new ShaderProperty(Material.MainTextureProperty, ShaderPropertyKind.Texture),
            new ShaderProperty(Material.ColorProperty, ShaderPropertyKind.Color, Vector4.One),
            new ShaderProperty(Material.AlphaProperty, ShaderPropertyKind.Float, Vector4.One),
        ]);
        TopCamera();
        var texture = new Texture(8, 8, "skin");
        var mesh = new GameObject("unit").AddComponent<WorldMesh>();
        mesh.Transform.SetPositionAndRotation(Vector3.Zero, LookDown);
        var material = new Material("Test/Tinted") { MainTexture = texture };
        material.SetColor(Material.ColorProperty, new Color(1, 0.5f, 1, 1));
        material.SetFloat(Material.AlphaProperty, 0.4f);
        material.SetTextureScale(Material.MainTextureProperty, new Vector2(0.5f, 1));
        material.SetTextureOffset(Material.MainTextureProperty, new Vector2(0.25f, 0));
        mesh.SharedMaterial = material;

        var list = Frame();
        var batch = Assert.Single(list.Batches);
        Assert.Same(texture, batch.Texture);
        Assert.Same(material, batch.Material);
        var vertices = list.Vertices.Slice(batch.FirstVertex, 4).ToArray();
        // The alpha property multiplies the colour's own alpha: 1 * 0.4 * 255 = 102. Green is 0.5
        // * 255 = 127.5, rounded to 128.
        Assert.All(vertices, v => Assert.Equal(new Color32(255, 128, 255, 102), v.Color));
        // Across the quad u runs from 0 to 1 and becomes u * 0.5 + 0.25, so the four corners hold
        // just two values, 0.25 and 0.75.
        Assert.Equal([0.25f, 0.75f], vertices.Select(v => v.Uv.X).Distinct().Order().ToArray());
    }

    [Fact]
    public void A_renderer_s_own_values_draw_over_its_shared_material_and_leave_the_material_and_its_other_renderers_alone()
    {
        TopCamera();
        var shared = new Material("Test/Plain") { MainTexture = new Texture(4, 4, "shared") };
        shared.SetColor(Material.ColorProperty, new Color(1, 0, 0, 1));
        var own = new Texture(4, 4, "own");
        WorldMesh Mesh(string name, float x)
        {
            var mesh = new GameObject(name).AddComponent<WorldMesh>();
            mesh.Transform.SetPositionAndRotation(new Vector3(x, 0, 0), LookDown);
            mesh.SharedMaterial = shared;
            return mesh;
        }
        // Both meshes are equally far from the camera, so the one made first takes batch 0 and the
        // other batch 1.
        var plain = Mesh("plain", -2);
        var overridden = Mesh("overridden", 2);
        var values = new PropertyOverrides();
        values.SetTexture(Material.MainTextureProperty, own);
        values.SetFloat(Material.AlphaProperty, 0.5f);
        overridden.SetPropertyOverrides(values);
        values.SetFloat(Material.AlphaProperty, 0f); // the renderer keeps a copy

        var list = Frame();
        Assert.Equal(2, list.Batches.Count);
        Assert.Equal("shared", list.Batches[0].Texture!.Name);
        Assert.Equal(new Color32(255, 0, 0, 255), list.Vertices[list.Batches[0].FirstVertex].Color);
        Assert.Same(own, list.Batches[1].Texture);
        // Red still comes from the shared material; only texture and alpha are overridden, 0.5 *
        // 255 = 127.5 giving 128. Had the renderer kept the caller's object, alpha would be 0
        // here.
        Assert.Equal(new Color32(255, 0, 0, 128), list.Vertices[list.Batches[1].FirstVertex].Color);
        Assert.Equal("shared", shared.MainTexture!.Name);

        var read = new PropertyOverrides();
        overridden.GetPropertyOverrides(read);
        Assert.Equal(0.5f, read.GetFloat(Material.AlphaProperty));
        // Null removes the overrides, and the next frame falls back to the shared texture. The
        // last batch is read because the two meshes, now alike, may share one.
        overridden.SetPropertyOverrides(null);
        Assert.False(overridden.HasPropertyOverrides);
        Assert.Equal("shared", Frame().Batches[^1].Texture!.Name);
    }

    [Fact]
    public void A_material_without_colour_or_alpha_leaves_the_colour_alone()
    {
        TopCamera();
        var sprite = Ground("plain", new Texture(10, 10), Vector3.Zero, new Color(0, 1, 0, 1));
        // This test registers no shader of that name, and the material has no alpha property. A
        // missing alpha must not be read as 0, or the sprite would turn transparent.
        var material = new Material("Test/Unknown");
        sprite.SharedMaterial = material;
        Assert.False(material.HasProperty(Material.AlphaProperty));

        var list = Frame();
        Assert.All(list.Vertices.ToArray(), v => Assert.Equal(new Color32(0, 255, 0, 255), v.Color));
    }

    [Fact]
    public void The_culling_mask_and_camera_depth_decide_who_draws_what_and_overlay_canvases_cover_all()
    {
        var upper = TopCamera();
        // This camera is made first, so it is the higher depth that makes it draw second.
        upper.Depth = 1;
        // A mask holds one bit per layer: 1 << 9 lets through layer 9 alone, and the complement
        // below lets through all the others, so each sprite is drawn by exactly one camera.
        upper.CullingMask = 1 << 9;
        var lower = TopCamera();
        lower.GameObject.Tag = "Untagged";
        lower.CullingMask = ~(1 << 9);
        var unit = Ground("unit", new Texture(10, 10, "unit"), Vector3.Zero);
        unit.GameObject.Layer = 9;
        // The order sorts this sprite only among its own camera's renderers, so even at 5 it draws
        // before what the deeper camera adds.
        Ground("map", new Texture(10, 10, "map"), Vector3.Zero).SortingOrder = 5;

        // Without a RenderCamera the canvas is an overlay and draws after both cameras. Its image
        // has no sprite and so no texture, which the assertion shows as (white).
        var canvas = new GameObject("ui", typeof(RectTransform)).AddComponent<Canvas>();
        var image = new GameObject("panel", typeof(RectTransform), typeof(Image));
        image.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)image.Transform).SizeDelta = new Vector2(10, 10);

        var list = Frame();
        Assert.Equal(["map", "unit", "(white)"], list.Batches.Select(b => b.Texture?.Name ?? "(white)").ToArray());
        Assert.Same(upper, Camera.Main);
    }

    [Fact]
    public void A_canvas_through_a_camera_draws_among_its_renderers_by_sorting_order()
    {
        var camera = TopCamera();
        Ground("map", new Texture(10, 10, "map"), Vector3.Zero).SortingOrder = -1;
        Ground("roof", new Texture(10, 10, "roof"), Vector3.Zero).SortingOrder = 1;
        var canvas = new GameObject("labels", typeof(RectTransform)).AddComponent<Canvas>();
        // This places the canvas among the camera's renderers at its own sorting order, left at
        // its default, which falls between -1 and 1.
        canvas.RenderCamera = camera;
        var image = new GameObject("label", typeof(RectTransform), typeof(Image));
        image.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)image.Transform).SizeDelta = new Vector2(10, 10);

        var list = Frame();
        Assert.Equal(["map", "(white)", "roof"], list.Batches.Select(b => b.Texture?.Name ?? "(white)").ToArray());

        // A disabled camera draws none of its renderers, yet the canvas tied to it still appears.
        camera.Enabled = false;
        Assert.Equal(["(white)"], Frame().Batches.Select(b => b.Texture?.Name ?? "(white)").ToArray());
    }

    [Fact]
    public void Renderers_hear_when_they_come_into_and_leave_every_camera_s_view()
    {
        TopCamera();
        var sprite = Ground("unit", new Texture(10, 10), Vector3.Zero);
        var heard = new List<string>();
        sprite.BecameVisible += () => heard.Add("visible");
        sprite.BecameInvisible += () => heard.Add("invisible");

        Frame();
        // The view reaches 3.6 * 1280 / 720 = 6.4 units to each side, so x 50 is far outside.
        sprite.Transform.Position = new Vector3(50, 0, 0);
        Frame();
        // A second frame out of view must raise nothing, since only a change is reported.
        Frame();
        sprite.Transform.Position = Vector3.Zero;
        Frame();

        Assert.Equal(["visible", "invisible", "visible"], heard);
        Assert.True(sprite.IsVisible);
    }

    [Fact]
    public void A_mesh_of_triangles_draws_each_and_the_built_in_quad_as_one_quad()
    {
        TopCamera();
        var fan = new GameObject("fan").AddComponent<WorldMesh>();
        fan.Transform.SetPositionAndRotation(Vector3.Zero, LookDown);
        fan.Mesh = new SimpleMesh([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0)], [default, default, default, default], [0, 1, 2, 0, 3, 2]);
        // No mesh is set, so the built-in quad of 1 x 1 units is drawn. Laid flat, its size shows
        // along X and Z.
        var quad = new GameObject("quad").AddComponent<WorldMesh>();
        quad.Transform.SetPositionAndRotation(new Vector3(2, 0, 0), LookDown);

        var list = Frame();
        // (0, 1, 2) and (0, 3, 2) do not form a quad: two triangles, then the quad.
        Assert.Equal(3, list.Batches.Sum(b => b.QuadCount));
        // A triangle is stored in the four-vertex layout of a quad by repeating its third corner
        // as the fourth.
        Assert.Equal(list.Vertices[2].Position, list.Vertices[3].Position);
        Assert.Equal(1f, quad.Bounds.Size.X, 4);
        Assert.Equal(1f, quad.Bounds.Size.Z, 4);
    }

    [Fact]
    public void Own_materials_are_copies_made_once_and_destroyed_with_their_renderer()
    {
        var shared = new Material("Test/Unknown") { Name = "skin" };
        shared.EnableKeyword("K");
        var a = new GameObject("a").AddComponent<WorldMesh>();
        var b = new GameObject("b").AddComponent<WorldMesh>();
        a.SharedMaterial = b.SharedMaterial = shared;

        // The first read of Material copies the shared one and puts the copy in this renderer's
        // SharedMaterial too; later reads return that same copy. The other renderer never reads
        // Material and keeps the shared object.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.True(own.IsKeywordEnabled("K"));

        // The copy belongs to the renderer and is destroyed with it, while the shared material
        // must survive for its other users.
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void A_screen_point_goes_back_to_the_world_point_it_came_from()
    {
        var camera = TopCamera(x: 3, z: -2);
        // This point is 1.5 units right of and 0.75 above the camera's middle, near (790, 435) on
        // screen. Off the centre, a wrong scale or a flipped axis shows up.
        var world = new Vector3(4.5f, 0, -1.25f);
        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, back.X, 4);
        Assert.Equal(world.Z, back.Z, 4);
        camera.Orthographic = false;
        // The result is passed back whole: in perspective one pixel covers a line of world points,
        // so X and Y alone would not say which is meant.
        back = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world));
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Z, back.Z, 3);
    }
}

/// <summary>A settled world frame, seen by a camera, allocates nothing.</summary>
public class SteadySceneFrameTests
{
    [Fact]
    public void Drawing_world_sprites_and_meshes_through_a_camera_allocates_nothing_once_settled()
    {
        var runner = new HeadlessRunner(0.02, 1280, 720);
        runner.Loop.Renderer = new HeadlessRenderer(runner.Loop);
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f;
        camera.Transform.SetPositionAndRotation(new Vector3(0, 10, 0), down);
        var texture = new Texture(16, 16, "unit");
        var material = new Material("Test/Steady") { MainTexture = texture };
        material.SetFloat(Material.AlphaProperty, 0.5f);
        // Rows of ten: i = 23 puts a sprite and a mesh at x -2, z -2. Sprites rise by 0.01 each,
        // up to 0.49, so their depths differ and all stay below the meshes at 0.5.
        for (var i = 0; i < 50; i++)
        {
            var sprite = new GameObject("s" + i).AddComponent<WorldSprite>();
            sprite.Sprite = Sprite.Create(texture);
            sprite.Transform.SetPositionAndRotation(new Vector3(i % 10 - 5, i * 0.01f, -(i / 10)), down);
            var mesh = new GameObject("m" + i).AddComponent<WorldMesh>();
            mesh.SharedMaterial = material;
            mesh.Transform.SetPositionAndRotation(new Vector3(i % 10 - 5, 0.5f, -(i / 10)), down);
        }
        // First frames may grow buffers and compile methods, so they run before the counting
        // starts.
        runner.RunFrames(5);

        // A steady frame allocates nothing; the runtime may still allocate once in a while (a method compiled
        // again), so one of a few windows of frames is enough to show it, and a per-frame allocation fails them all.
        var least = long.MaxValue;
        // Stops at the first window that allocates nothing, and otherwise keeps the smallest of
        // three.
        for (var window = 0; window < 3 && least > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            runner.RunFrames(20);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    /// <summary>Frames of a camera seeing particles, a trail behind a moving object and a line through moving points, counting what they allocate.</summary>
    private static (long LeastAllocated, DrawList Drawn) RunEffects(int settleFrames)
    {
        var runner = new HeadlessRunner(0.02, 1280, 720);
        var renderer = new HeadlessRenderer(runner.Loop);
        runner.Loop.Renderer = renderer;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var material = new Material("Test/Effects");
        var sparks = new GameObject("sparks");
        var emitter = sparks.AddComponent<ParticleEmitter>();
        // At 200 a second, each living 0.5 seconds, the count levels off near 100, well over the
        // 10 asked for below.
        emitter.RatePerSecond = 200;
        emitter.StartLifetime = 0.5f;
        emitter.StartSpeed = 2;
        emitter.StartSize = 0.2f;
        sparks.AddComponent<ParticleRenderer>().SharedMaterial = material;
        var mover = new GameObject("mover");
        var trail = mover.AddComponent<WorldTrail>();
        trail.Time = 0.5f;
        trail.SharedMaterial = material;
        var line = new GameObject("line").AddComponent<WorldLine>();
        line.PointCount = 3;
        line.SharedMaterial = material;
        var t = 0f;
        // Moves everything on by one frame's time before each frame. The object circles at radius
        // 3, inside the camera's half height of 5, so its trail keeps gaining and losing points in
        // view, and the line's points sway so that its shape changes too.
        void Step(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                t += 0.02f;
                mover.Transform.Position = new Vector3(MathF.Cos(t * 3) * 3, MathF.Sin(t * 3) * 3, 0);
                for (var p = 0; p < 3; p++) line.SetPoint(p, new Vector3(p * 2 - 2, MathF.Sin(t + p), 0));
                runner.RunFrame();
            }
        }
        Step(settleFrames);
        // As above: the least of a few windows of frames, so that the runtime's own rare allocations do not count.
        var least = long.MaxValue;
        for (var window = 0; window < 3 && least > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Step(20);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Effects that had stopped would also allocate nothing, so a zero means something only if
        // both are shown to be running.
        Assert.True(emitter.ParticleCount > 10 && trail.PointCount > 10, "the effects are running");
        return (least, renderer.DrawList);
    }

    [Fact]
    public void Particles_trails_and_lines_reuse_their_meshes_once_settled()
    {
        // 200 frames are 4 seconds, eight times the 0.5 seconds that particles and trail points
        // last, so their numbers have levelled off before the counting starts.
        var (least, drawn) = RunEffects(settleFrames: 200);
        Assert.Equal(0, least);
        // Particles, the trail's segments and the line's two segments are all still drawn.
        Assert.True(drawn.VertexCount / 4 > 20, $"{drawn.VertexCount / 4} quads drawn");
    }
}
