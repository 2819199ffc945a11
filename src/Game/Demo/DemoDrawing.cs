/*
 * Fills the screen with a backdrop and moves a square over it, while enabled and registered with
 * the frame composer. Update only stores the time; Draw computes the whole picture from it and the
 * current screen size, so a resize needs no extra handling.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Demo;

/// <summary>Draws a full-screen backdrop and a square with coloured corners that swings from side to side.</summary>
internal sealed class DemoDrawing : Behaviour, IDrawSource
{
    private static readonly Color32 Backdrop = new(32, 64, 112);
    private float _phase;

    public int DrawOrder => 0;

    protected override void OnEnable() => FrameComposer.Register(this);
    protected override void OnDisable() => FrameComposer.Unregister(this);
    protected override void Update() => _phase = Time.Elapsed;

    public void Draw(DrawList list)
    {
        float width = Screen.Width, height = Screen.Height;
        list.AddRect(null, new Rect(0, 0, width, height), Backdrop);

        var side = width / 4;
        // The sine runs from -1 to 1, so x runs from 0 to width - side: at width 1280, side is 320
        // and x stays within 0 to 960.
        var x = (width - side) / 2 * (1 + MathF.Sin(_phase * 2));
        var y = (height - side) / 2;
        list.AddQuad(null, null,
            new DrawVertex(new Vector2(x, y), Vector2.Zero, new Color32(255, 64, 64)),
            new DrawVertex(new Vector2(x, y + side), Vector2.UnitY, new Color32(255, 220, 64)),
            new DrawVertex(new Vector2(x + side, y + side), Vector2.One, new Color32(64, 255, 128)),
            new DrawVertex(new Vector2(x + side, y), Vector2.UnitX, new Color32(96, 128, 255)));
    }
}
