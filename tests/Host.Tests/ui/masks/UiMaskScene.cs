/*
 * Sets up the scene on which the mask tests stand: a loop with a headless renderer, the shaders, a
 * camera and a canvas. World units equal pixels, with world zero at the lower left corner of the
 * screen, so expected clip rectangles can be written as plain pixel numbers. Derived tests build
 * nodes and effects with the helpers, run a frame and find a batch by its texture's name.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.UI;

namespace Host.Tests.UI.Masks;

/// <summary>
/// A headless screen of 800 × 600 pixels seen through a camera with one world unit to a pixel, a canvas drawn
/// through it, and small builders of UI nodes and effect renderers; the package's shaders are registered.
/// </summary>
public abstract class UiMaskScene
{
    protected const int Width = 800, Height = 600;
    protected readonly HeadlessRunner Runner;
    protected readonly HeadlessRenderer Renderer;
    protected readonly Camera Camera;
    protected readonly Canvas Canvas;

    protected UiMaskScene()
    {
        Runner = new HeadlessRunner(0.02, Width, Height);
        Renderer = new HeadlessRenderer(Runner.Loop);
        Runner.Loop.Renderer = Renderer;
        // Loaded before anything is built, because materials are created from shader names such as
        // "UI/CustomShader".
        ShaderFiles.LoadFolder(Path.Combine(AppContext.BaseDirectory, "content", "shaders"));
        Camera = new GameObject("ui camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Camera.Orthographic = true;
        // The orthographic size is half the visible height: 300 shows 600 units on 600 pixels.
        Camera.OrthographicSize = Height / 2f;
        Camera.Transform.Position = new Vector3(Width / 2f, Height / 2f, -100);
        Canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Canvas.RenderCamera = Camera;
    }

    /// <summary>
    /// Runs one frame before handing out the draw list, so changes made just before the call are in
    /// it.
    /// </summary>
    protected DrawList Frame()
    {
        Runner.RunFrame();
        return Renderer.DrawList;
    }

    protected static RectTransform Node(Transform parent, string name, Vector2 position, Vector2 size, params Type[] components)
    {
        var go = new GameObject(name, [typeof(RectTransform), .. components]);
        go.Transform.SetParent(parent, false);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        // The texture bears the node's name, which is how BatchOf finds it.
        if (go.GetComponent<Image>() is { } image) image.Sprite = Sprite.Create(new Texture(4, 4, name));
        return rect;
    }

    /// <summary>A square effect sprite of <paramref name="size"/> pixels drawn with its own "UI/CustomShader" material.</summary>
    protected static WorldSprite Effect(Transform parent, string name, float size = 100)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var sprite = go.AddComponent<WorldSprite>();
        // One pixel per unit and a centred pivot make a sprite of 100 reach 50 units to each side
        // of its position.
        sprite.Sprite = Sprite.Create(new Texture((int)size, (int)size, name), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);
        sprite.SharedMaterial = new Material("UI/CustomShader", name);
        return sprite;
    }

    /// <summary>
    /// Throws when no batch or more than one has the texture, so names must be unique and the node
    /// must have been drawn.
    /// </summary>
    protected static DrawBatch BatchOf(DrawList list, string texture) => list.Batches.Single(b => b.Texture?.Name == texture);

    protected static Rect Box(float minX, float minY, float maxX, float maxY) => Rect.FromMinMax(new Vector2(minX, minY), new Vector2(maxX, maxY));
}
