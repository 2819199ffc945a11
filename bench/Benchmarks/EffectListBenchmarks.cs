/*
 * Measures what effects inside a scrolling list add to a frame. Build makes the same camera,
 * canvas and list for both cases, and only its flag decides whether the items carry effects. Each
 * benchmark has its own setup, then moves the content one step and runs one frame per call. The
 * renderer attached to the loop keeps the draw list of the last frame, from which the Batches
 * column takes its count.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.UI.Masks;

namespace Benchmarks;

/// <summary>
/// One frame (update, late update and the composed draw list) of a scrolling list of 100 items drawn through a
/// camera, each item with a background and a label: with a four-renderer effect in every item between the two,
/// kept in order and clipped by its <see cref="ScrollViewItemEffectLayered"/>, beside the same list without effects.
/// </summary>
/// <remarks>Each benchmark makes its own loop: a new loop resets the engine.</remarks>
[MemoryDiagnoser, BatchesColumn]
public class EffectListBenchmarks : IComposesFrames
{
    /// <summary>
    /// Together they make 400 effect sprites in the list with effects.
    /// </summary>
    private const int Items = 100, RenderersPerEffect = 4;
    private HeadlessRunner _runner = null!;
    private HeadlessRenderer _renderer = null!;
    private RectTransform _content = null!;
    private float _offset;

    /// <summary>
    /// Filled by running frames, so it can be read only after a setup has made the renderer.
    /// </summary>
    public Engine.Rendering.DrawList LastFrame => _renderer.DrawList;

    private void Build(bool effects)
    {
        // The runner comes first, since a new loop resets the engine and would undo what was set
        // up before it.
        _runner = new HeadlessRunner(0.02, 720, 1280);
        EngineLog.WriteToConsole = false;
        _renderer = new HeadlessRenderer(_runner.Loop);
        _runner.Loop.Renderer = _renderer;
        // Registered before the material below names it, so that the material finds a shader with
        // both rectangle properties.
        Shader.Register("UI/CustomShader", "", properties:
            [new ShaderProperty("_MaskClipRect", ShaderPropertyKind.Vector), new ShaderProperty("_ClipRect", ShaderPropertyKind.Vector)],
            renderQueue: Shader.TransparentQueue);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        // The size is half the height: 640 shows 1280 units on a screen 1280 pixels high, so one
        // unit is one pixel. The camera stands over (360, 640), the middle of the screen.
        camera.OrthographicSize = 640;
        camera.Transform.Position = new Vector3(360, 640, -100);
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderCamera = camera;
        var view = Node(canvas.Transform, "view", new Vector2(600, 1000), typeof(ScrollRect), typeof(RectangleMask), typeof(Image));
        _content = Node(view, "content", new Vector2(600, Items * 80));
        var scroll = view.GameObject.GetComponent<ScrollRect>()!;
        scroll.Content = _content;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var picture = new Texture(64, 64, "picture");
        var spark = new Texture(16, 16, "spark");
        var material = new Material("UI/CustomShader");
        for (var i = 0; i < Items; i++)
        {
            var item = Node(_content, "item" + i, new Vector2(560, 70));
            // Items lie 80 apart and evenly around zero, from 3960 for the first to -3960 for the
            // last. At a height of 70 each leaves a gap of 10.
            item.AnchoredPosition = new Vector2(0, Items * 40 - 40 - i * 80);
            var background = Node(item, "background", new Vector2(560, 70), typeof(Image));
            background.GameObject.GetComponent<Image>()!.Sprite = Sprite.Create(picture);
            if (effects)
            {
                // The effect hangs under the background and the label is added after it, which
                // gives the order the layering component has to keep: background, effect, label.
                var effect = new GameObject("effect");
                effect.Transform.SetParent(background, false);
                for (var r = 0; r < RenderersPerEffect; r++)
                {
                    var part = new GameObject("part" + r);
                    part.Transform.SetParent(effect.Transform, false);
                    // The four parts stand at -45, -15, 15 and 45. A 16-pixel sprite at 0.5 pixels
                    // per unit is 32 units wide, so neighbours overlap by 2.
                    part.Transform.LocalPosition = new Vector3(r * 30 - 45, 0, 0);
                    var sprite = part.AddComponent<WorldSprite>();
                    sprite.Sprite = Sprite.Create(spark, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), pixelsPerUnit: 0.5f);
                    sprite.SharedMaterial = material;
                }
                item.GameObject.AddComponent<ScrollViewItemEffectLayered>().effectRoot = effect;
            }
            // The label is an image with the background's texture, so laying out text plays no
            // part in the figures.
            var label = Node(item, "label", new Vector2(200, 40), typeof(Image));
            label.GameObject.GetComponent<Image>()!.Sprite = Sprite.Create(picture);
        }
        // A few frames run here so that the components' first-frame work stays out of the
        // measurement.
        _runner.RunFrames(5);
    }

    /// <summary>
    /// RectTransform is passed ahead of the other components, and the cast below relies on the
    /// object having it as its transform.
    /// </summary>
    private static RectTransform Node(Transform parent, string name, Vector2 size, params Type[] components)
    {
        var go = new GameObject(name, [typeof(RectTransform), .. components]);
        go.Transform.SetParent(parent, false);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = size;
        return rect;
    }

    [GlobalSetup(Target = nameof(FrameOfTheListWithoutEffects))]
    public void SetupPlain() => Build(effects: false);

    [GlobalSetup(Target = nameof(FrameOfTheListWithEffects))]
    public void SetupEffects() => Build(effects: true);

    // The list moves a little every frame, as it does while it scrolls.
    private void Scroll()
    {
        // The offset wraps after 400 units, which is five items: 399 is followed by 2, and the
        // rows look as if they had moved on by 3. The content reaches 3500 units past the view on
        // either side, so its ends never come into sight.
        _offset = (_offset + 3) % 400;
        _content.AnchoredPosition = new Vector2(0, _offset);
    }

    [Benchmark(Baseline = true)]
    public void FrameOfTheListWithoutEffects()
    {
        Scroll();
        _runner.RunFrame();
    }

    /// <summary>
    /// Makes the same calls as the baseline, so the difference between the two comes from the scene
    /// its setup built.
    /// </summary>
    [Benchmark]
    public void FrameOfTheListWithEffects()
    {
        Scroll();
        _runner.RunFrame();
    }
}
