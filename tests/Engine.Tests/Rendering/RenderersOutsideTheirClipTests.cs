/*
 * Checks that a sprite skipped for lying outside its clip returns in the very frame in which a
 * change makes them overlap. The constructor builds a camera, a holder and the sprite hanging from
 * it; a test changes one of them and calls SparkBatch, which runs a frame and looks the sprite up
 * in the draw list. A stale position, size or clip would leave the batch missing or cut to the
 * wrong rectangle.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// A 100 × 100 sprite left out of its clip (600..700 × 250..350) for some frames, then brought back by each kind of
/// change: it is drawn again in the first frame that it reaches the clip, cut to it. The camera looks along +z with
/// one world unit to a pixel.
/// </summary>
public class RenderersOutsideTheirClipTests
{
    /// <summary>
    /// Held as left, bottom, right, top, the order in which the checks turn it into a Rect.
    /// </summary>
    private static readonly Vector4 Clip = new(600, 250, 700, 350);
    private readonly HeadlessRunner _runner;
    private readonly HeadlessRenderer _renderer;
    private readonly Camera _camera;
    private readonly RectTransform _holder;
    private readonly WorldSprite _spark;
    private readonly Material _material;

    public RenderersOutsideTheirClipTests()
    {
        _runner = new HeadlessRunner(0.02, 800, 600);
        _renderer = new HeadlessRenderer(_runner.Loop);
        _runner.Loop.Renderer = _renderer;
        _camera = new GameObject("camera").AddComponent<Camera>();
        _camera.Orthographic = true;
        // Half the view's height: 600 units cover 600 pixels. With the camera at (400, 300), world
        // x and y equal screen coordinates.
        _camera.OrthographicSize = 300;
        _camera.Transform.Position = new Vector3(400, 300, -100);
        // The spark hangs at the holder's right edge, 300 to its left: at x 150, 400 short of the clip.
        _holder = (RectTransform)new GameObject("holder", typeof(RectTransform)).Transform;
        _holder.Position = new Vector3(400, 300, 0);
        var go = new GameObject("spark", typeof(RectTransform));
        go.Transform.SetParent(_holder, false);
        var rect = (RectTransform)go.Transform;
        // Anchored to the parent's right edge, so the parent's width moves the spark too. With a
        // width of 100 the edge is at 450, and 450 - 300 = 150.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 0.5f);
        rect.AnchoredPosition = new Vector2(-300, 0);
        _spark = go.AddComponent<WorldSprite>();
        _spark.Sprite = Square(100);
        _material = Clipped(Clip);
        _spark.SharedMaterial = _material;
    }

    /// <summary>
    /// One pixel per unit and a centred pivot make a sprite of 100 reach 50 to each side. The
    /// texture's name is what SparkBatch searches for.
    /// </summary>
    private static Sprite Square(int size) =>
        Sprite.Create(new Texture(size, size, "spark"), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);

    private static Material Clipped(Vector4 clip)
    {
        var material = new Material("UI/Test") { RenderQueue = 3001 };
        material.SetVector(ClipProperties.ClipRect, clip);
        return material;
    }

    /// <summary>
    /// Runs exactly one frame, then gives the sprite's batch, or null if it was not drawn. The cast
    /// to a nullable matters: without it a missing batch would be a default struct and not null.
    /// Two matching batches make SingleOrDefault throw.
    /// </summary>
    private DrawBatch? SparkBatch()
    {
        _runner.RunFrame();
        return _renderer.DrawList.Batches.Where(b => b.Texture?.Name == "spark").Select(b => (DrawBatch?)b).SingleOrDefault();
    }

    /// <summary>
    /// Takes the largest x of the sprite's four corners. They are not cut to the clip, which the
    /// batch carries separately.
    /// </summary>
    private float SparkRightEdge(DrawBatch batch) => _renderer.DrawList.Vertices.Slice(batch.FirstVertex, 4).ToArray().Max(v => v.Position.X);

    [Fact]
    public void Moved_back_step_by_step_it_is_drawn_from_the_first_frame_it_overlaps_its_clip()
    {
        // Right edge at 200, then 230, 260, … : 590 is still short of 600, 620 overlaps.
        for (var step = 0; step <= 16; step++)
        {
            _holder.Position = new Vector3(400 + 30 * step, 300, 0);
            var batch = SparkBatch();
            // Reads as (batch is not null) == (right edge > 600), so being drawn too early fails
            // as well as too late. Step 13 gives 590 and step 14 gives 620.
            Assert.True(batch is not null == 200 + 30 * step > 600, $"step {step}");
            if (batch is { } drawn)
            {
                Assert.Equal(Rect.FromMinMax(new Vector2(600, 250), new Vector2(700, 350)), drawn.Clip);
                Assert.Equal(200 + 30 * step, SparkRightEdge(drawn), 3);
            }
        }
    }

    [Theory]
    [InlineData("its own move")]
    [InlineData("its parent's move")]
    [InlineData("its parent's turn")]
    [InlineData("its parent's mirroring")]
    [InlineData("its parent's new size")]
    [InlineData("a new parent")]
    [InlineData("its parent's move while it was switched off")]
    [InlineData("its clip moved")]
    [InlineData("its own clip values")]
    [InlineData("a new material")]
    [InlineData("a larger sprite")]
    public void Left_out_of_its_clip_for_frames_it_is_drawn_again_once_a_change_brings_it_back(string change)
    {
        for (var frame = 1; frame <= 5; frame++)
        {
            // The holder keeps moving while the sprite is out, so its position changes during the
            // skipped frames; its right edge gets to 225, far from 600.
            _holder.Position += new Vector3(5, 0, 0);
            Assert.Null(SparkBatch());
        }
        // The holder stands at 425 and the spark at 175, on the left of the screen.
        var back = Vector4.Zero;
        switch (change)
        {
            case "its own move": _spark.Transform.Position = new Vector3(640, 300, 0); break;
            // 890 + 50 - 300 = 640, so the sprite covers 590 to 690 and overlaps the clip.
            case "its parent's move": _holder.Position = new Vector3(890, 300, 0); break;
            case "its parent's move while it was switched off":
                _spark.GameObject.SetActive(false);
                _holder.Position = new Vector3(890, 300, 0);
                // The sprite would overlap by now but is switched off, so it must pick up the
                // missed move when it is switched on.
                Assert.Null(SparkBatch());
                _spark.GameObject.SetActive(true);
                break;
            // The spark is 250 to the left of the holder at 425. Half a turn puts it 250 to the
            // right, at 675, covering 625 to 725; mirroring gives the same x.
            case "its parent's turn": _holder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI); break;
            case "its parent's mirroring": _holder.LocalScale = new Vector3(-1, 1, 1); break;
            // Half of 1030 is 515, so the right edge moves to 940 and the spark to 640 while the
            // holder stays in place.
            case "its parent's new size": _holder.SizeDelta = new Vector2(1030, 100); break;
            case "a new parent":
                var other = new GameObject("other", typeof(RectTransform)).Transform;
                other.Position = new Vector3(890, 300, 0);
                // Keeps the anchored offset of -300, so the new parent at 890 puts the spark at
                // 640.
                _spark.Transform.SetParent(other, false);
                break;
            case "its clip moved":
                // Here the clip comes to the sprite, which covers 125 to 225 and so overlaps 100
                // to 200.
                back = new Vector4(100, 250, 200, 350);
                _material.SetVector(ClipProperties.ClipRect, back);
                break;
            case "its own clip values":
                back = new Vector4(100, 250, 200, 350);
                var own = new PropertyOverrides();
                own.SetVector(ClipProperties.ClipRect, back);
                // The material still holds the old clip, so the sprite's own value has to win over
                // it.
                _spark.SetPropertyOverrides(own);
                break;
            case "a new material":
                back = new Vector4(100, 250, 200, 350);
                _spark.SharedMaterial = Clipped(back);
                break;
            // The centre stays at 175, but a half width of 500 brings the right edge to 675, past
            // 600.
            case "a larger sprite": _spark.Sprite = Square(1000); break;
        }
        if (back == Vector4.Zero) back = Clip;

        var batch = SparkBatch();

        Assert.NotNull(batch);
        Assert.Equal(Rect.FromMinMax(new Vector2(back.X, back.Y), new Vector2(back.Z, back.W)), batch.Value.Clip);
    }
}
