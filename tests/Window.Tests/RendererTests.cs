/*
 * Checks the renderer by drawing small scenes and reading single pixels back from a picture of the
 * window. Each test gives WindowSession.Run a window size, a frame count and a callback that fills
 * the draw list for a frame, then compares Shot at chosen points. Draw calls and Shot.At use the
 * same coordinates, with y = 0 at the bottom, so the expected points follow directly from the
 * rects. Solid makes the textures, and AssertNear replaces exact equality where blending or
 * interpolation rounds.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Window.Tests.Support;

namespace Window.Tests;

public sealed class RendererTests
{
    private static readonly Color32 Black = new(0, 0, 0), White = new(255, 255, 255), Red = new(255, 0, 0),
        Green = new(0, 255, 0), Blue = new(0, 0, 255), Yellow = new(255, 255, 0);

    /// <summary>
    /// Colours come from the top row down while SetPixel counts rows from the bottom, hence height
    /// - 1 - row. With fewer colours than rows the last one repeats; at least one is needed, or the
    /// index becomes -1.
    /// </summary>
    private static Texture Solid(int width, int height, params Color32[] rowsTopDown)
    {
        // Point filtering keeps the texels from mixing when one or two pixels are stretched over a
        // large rect, so exact colours can be expected.
        var texture = new Texture(width, height) { FilterMode = FilterMode.Point };
        for (var row = 0; row < height; row++)
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, height - 1 - row, rowsTopDown[Math.Min(row, rowsTopDown.Length - 1)]);
        texture.Apply();
        return texture;
    }

    [Fact]
    public void Positions_and_texture_rows_keep_the_engine_orientation()
    {
        var greenOverBlue = Solid(1, 2, Green, Blue);
        var shot = WindowSession.Run(200, 200, 2, (list, _) =>
        {
            list.AddRect(null, new Rect(0, 0, 50, 50), Red);
            list.AddRect(greenOverBlue, new Rect(100, 0, 50, 100), White);
            // Corners given mirrored (right edge first): reversed winding must still draw.
            list.AddQuad(null, null,
                new DrawVertex(new Vector2(50, 100), Vector2.Zero, Yellow), new DrawVertex(new Vector2(50, 150), Vector2.Zero, Yellow),
                new DrawVertex(new Vector2(0, 150), Vector2.Zero, Yellow), new DrawVertex(new Vector2(0, 100), Vector2.Zero, Yellow));
        }).Shot;

        Assert.Equal(Red, shot.At(25, 25));
        Assert.Equal(Black, shot.At(25, 175));
        // The two texture rows are stretched over y 0 to 100: the top one, green, fills 50 to 100
        // and blue lies below it.
        Assert.Equal(Green, shot.At(125, 75));
        Assert.Equal(Blue, shot.At(125, 25));
        Assert.Equal(Yellow, shot.At(25, 125));
    }

    [Fact]
    public void Clip_rects_cut_exactly_at_their_edges()
    {
        var shot = WindowSession.Run(200, 200, 2, (list, _) =>
            list.AddRect(null, new Rect(0, 0, 200, 200), White, clip: new Rect(20, 30, 60, 40))).Shot;

        // The clip spans x 20 to 80 and y 30 to 70 with the far edges left out, so (79, 69) is its
        // last white corner.
        Assert.Equal(White, shot.At(20, 30));
        Assert.Equal(White, shot.At(79, 69));
        Assert.Equal(Black, shot.At(19, 50));
        Assert.Equal(Black, shot.At(80, 50));
        Assert.Equal(Black, shot.At(50, 29));
        Assert.Equal(Black, shot.At(50, 70));
    }

    [Fact]
    public void Vertex_colours_blend_and_interpolate()
    {
        var shot = WindowSession.Run(200, 200, 2, (list, _) =>
        {
            list.AddRect(null, new Rect(0, 0, 100, 100), Green);
            list.AddRect(null, new Rect(0, 0, 100, 100), new Color32(255, 0, 0, 128));
            list.AddQuad(null, null,
                new DrawVertex(new Vector2(100, 0), Vector2.Zero, Black), new DrawVertex(new Vector2(100, 100), Vector2.Zero, Black),
                new DrawVertex(new Vector2(200, 100), Vector2.Zero, White), new DrawVertex(new Vector2(200, 0), Vector2.Zero, White));
        }).Shot;

        // Alpha 128 gives red 255 * 128 / 255 = 128 and leaves 255 * 127 / 255 = 127 of the green
        // beneath.
        AssertNear(new Color32(128, 127, 0), shot.At(50, 50));
        // Halfway along the ramp from x = 100 to 200, where one pixel is about 2.55 levels, hence
        // the wider tolerance.
        AssertNear(new Color32(128, 128, 128), shot.At(150, 50), tolerance: 4);
    }

    [Fact]
    public void Textures_follow_their_versions_and_are_released_when_destroyed()
    {
        var updated = Solid(1, 1, Red);
        var resized = Solid(1, 1, Red);
        var destroyedLater = Solid(1, 1, Red);
        var destroyedAtOnce = Solid(1, 1, Red);
        var session = WindowSession.Run(200, 200, 4, (list, frame) =>
        {
            // Frame 0 has drawn all four textures, so these changes must reach textures the
            // renderer has already used.
            if (frame == 1)
            {
                updated.SetPixel(0, 0, Blue);
                updated.Apply();
                resized.Reinitialize(2, 2, Enumerable.Repeat(new byte[] { 0, 255, 0, 255 }, 4).SelectMany(b => b).ToArray());
                EngineObject.Destroy(destroyedLater);
                EngineObject.DestroyImmediate(destroyedAtOnce);
            }
            list.AddRect(updated, new Rect(0, 0, 50, 50), White);
            list.AddRect(resized, new Rect(50, 0, 50, 50), White);
            // Not drawn after frame 0, so its release cannot hang on a later draw.
            if (frame == 0) list.AddRect(destroyedLater, new Rect(100, 0, 50, 50), White);
            // Still submitted after its destruction in frame 1; its place must then stay black.
            list.AddRect(destroyedAtOnce, new Rect(150, 0, 50, 50), White);
        });

        Assert.Equal(Blue, session.Shot.At(25, 25));
        Assert.Equal(Green, session.Shot.At(75, 25));
        Assert.Equal(Black, session.Shot.At(125, 25));
        Assert.Equal(Black, session.Shot.At(175, 25));
        Assert.Equal(2, session.GpuTexturesAtEnd);
        Assert.Null(destroyedLater.BackendHandle);
    }

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 2)
    {
        // The largest difference among red, green and blue decides; alpha is not compared.
        var off = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(off <= tolerance, $"expected about {expected}, got {actual}");
    }
}
