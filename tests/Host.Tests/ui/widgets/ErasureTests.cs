/*
 * Rubs a 200 × 100 scratch card with simulated pointer strokes and reads the mask texture back to
 * see which pixels became transparent. Drag turns points counted from the card's centre into
 * screen positions, and Cleared turns the same kind of point into a mask pixel, so strokes and
 * checks share one coordinate system. The tests cover the line of a stroke, points beyond the
 * edges, the clipping of the brush and the reset.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.UI.Widgets;

namespace Host.Tests.UI.Widgets;

public class ErasureTests
{
    // The card's centre is the screen's centre; one local unit is one texture pixel.
    private static readonly Vector2 Centre = new(360, 640);
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.01);
    private readonly Erasure _card;

    public ErasureTests()
    {
        var canvas = new GameObject("UICanvas", typeof(RectTransform), typeof(Canvas));
        var go = new GameObject("card", canvas.Transform, typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(200, 100);
        go.AddComponent<RawImage>().Texture = new Texture(200, 100, "cover");
        _card = go.AddComponent<Erasure>();
        // Lets the new components go through a frame before a test touches the mask or the
        // material.
        _runner.RunFrame();
    }

    /// <summary>
    /// Shifts the origin from the centre to the texture's corner: (0, 0) reads pixel (100, 50).
    /// Valid points run from -100 to 99 across and from -50 to 49 up; 100 or 50 would lie outside
    /// the texture.
    /// </summary>
    private bool Cleared(int localX, int localY) => _card.texRender!.GetPixel(localX + 100, localY + 50).A == 0;

    /// <summary>
    /// Needs at least one point. The first is the press and the others get a frame each, so none of
    /// them is skipped by a later move.
    /// </summary>
    private void Drag(params Vector2[] localPoints)
    {
        Input.PressPointer(Centre + localPoints[0]);
        _runner.RunFrame();
        foreach (var p in localPoints[1..])
        {
            Input.SetPointer(Centre + p);
            _runner.RunFrame();
        }
        Input.ReleasePointer();
        _runner.RunFrame();
    }

    [Fact]
    public void A_new_card_is_covered_and_draws_through_the_erase_shader_with_its_mask()
    {
        Assert.Equal(0f, _card.GetErasurePercent());
        var material = _card.rawImage!.Material!;
        Assert.Equal("Unlit/Erase", material.ShaderName);
        // The shader must read the very texture that the strokes clear, or rubbing would not show
        // on the card.
        Assert.Same(_card.texRender, material.GetTexture("_RendTex"));
        Assert.NotNull(Shader.Find("Unlit/Erase"));
    }

    [Fact]
    public void A_stroke_through_the_pointer_clears_the_mask_along_its_line_only()
    {
        Drag(new Vector2(-60, 0), new Vector2(60, 0));
        Assert.True(Cleared(-60, 0));
        Assert.True(Cleared(0, 0));
        Assert.True(Cleared(0, 5));
        Assert.True(Cleared(59, 0));
        Assert.False(Cleared(0, 20));
        Assert.False(Cleared(-90, 0));
        // The mask has 20000 pixels, so this accepts between 2000 and 4000 cleared ones for a
        // stroke 120 long.
        Assert.InRange(_card.GetErasurePercent(), 0.1f, 0.2f);
    }

    [Fact]
    public void A_stroke_past_a_side_is_ignored_and_the_next_one_goes_on_from_the_last_point_on_the_card()
    {
        Drag(new Vector2(60, 0), new Vector2(150, 0));
        // The press at 60 clears nothing by itself, and the move to 150 lies beyond the side at
        // 100, so the mask is untouched.
        Assert.Equal(0f, _card.GetErasurePercent());
        // The point at 150 is dropped and the line runs from 60 to 70. Had it gone on from 150,
        // the pixel at 90 would be cleared too.
        Drag(new Vector2(60, 0), new Vector2(150, 0), new Vector2(70, 0));
        Assert.True(Cleared(65, 0));
        Assert.False(Cleared(90, 0));
    }

    [Fact]
    public void A_stroke_past_the_top_or_bottom_edge_still_rubs_the_card_up_to_the_edge()
    {
        // The card is 100 high: (0, 80) and (0, -80) lie beyond its top and bottom edges.
        Drag(new Vector2(0, 0), new Vector2(0, 80));
        Assert.True(Cleared(0, 0));
        Assert.True(Cleared(0, 40));
        // 49 is the last row of the mask, and -50, checked below, is the first.
        Assert.True(Cleared(0, 49));
        Drag(new Vector2(-50, 0), new Vector2(-50, -80));
        Assert.True(Cleared(-50, -30));
        Assert.True(Cleared(-50, -50));
        Assert.False(Cleared(-80, 0));
    }

    [Fact]
    public void A_disc_at_a_corner_is_cut_off_at_the_edges_of_the_texture()
    {
        Drag(new Vector2(95, 45), new Vector2(97, 46));
        Assert.True(Cleared(99, 49));
        Assert.True(Cleared(90, 40));
        // Looks at the ten columns on the opposite side, where pixels would turn up if a disc
        // running over the right edge wrapped into the neighbouring row.
        for (var x = -100; x < -90; x++)
            for (var y = -50; y < 50; y++)
                Assert.False(Cleared(x, y), $"({x}, {y}) was cleared");
        Assert.InRange(_card.GetErasurePercent(), 0.005f, 0.02f);
    }

    [Fact]
    public void A_reset_covers_the_card_again()
    {
        Drag(new Vector2(-60, 0), new Vector2(60, 0));
        _card.ResetErasure();
        Assert.Equal(0f, _card.GetErasurePercent());
    }
}
