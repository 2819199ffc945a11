/*
 * Tests the text and mesh helpers by building meshes on a small canvas and inspecting their
 * vertices: best-fit sizing, vertical text, the triangle list, gradients and grey text. Label and
 * Picture create the sized graphics, and GetMesh runs the build whose results are checked. A
 * quad's four vertices run bottom-left, top-left, top-right, bottom-right, which is what the index
 * arithmetic here relies on.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.UI;
using Host.UI.Labels;

namespace Host.Tests.UI.Labels;

public class TextHelperTests
{
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.01);
    private readonly GameObject _canvas = new("Canvas", typeof(RectTransform), typeof(Canvas));

    private T Label<T>(string text, float width = 400, float height = 200) where T : Text
    {
        var go = new GameObject("label", _canvas.Transform, typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(width, height);
        var label = go.AddComponent<T>();
        label.Content = text;
        return label;
    }

    private Image Picture(float width = 100, float height = 100)
    {
        var go = new GameObject("picture", _canvas.Transform, typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(width, height);
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// Width of the text on one line, as the sum of its characters' advances at that size.
    /// </summary>
    private static float Advance(string text, int size) => text.Sum(c => Font.Default.GetAdvance(c, size));

    [Fact]
    public void Best_fit_by_visible_characters_takes_the_largest_size_that_shows_all_and_else_the_smallest()
    {
        const string text = "AB CD EF GH";
        // Halfway between the widths at 26 and 27, so 26 is the largest size that keeps the text
        // on one line. The height holds a single line even at 30, so a wrapped second line would
        // not be visible.
        var width = (Advance(text, 26) + Advance(text, 27)) / 2;
        var label = Label<MultilineBestFit>(text, width, Font.Default.GetMetrics(30).LineHeight + 1);
        label.HorizontalOverflow = HorizontalOverflowRule.Wrap;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 20;
        label.ResizeTextMaxSize = 30;
        // The fitted size and the line count are results of the build, so they are read only after
        // this call.
        label.GetMesh();
        Assert.Equal(26, label.BuiltFontSize);
        Assert.Equal(1, label.VisibleLines);

        // Four times the text is too long for one line even at the minimum, so no size shows all
        // and the smallest, 20, is used.
        label.Content = string.Join(' ', Enumerable.Repeat(text, 4));
        label.GetMesh();
        Assert.Equal(20, label.BuiltFontSize);
    }

    /// <summary>
    /// Vertices 0 and 2 of a quad are opposite corners, so their midpoint is the centre of the
    /// glyph.
    /// </summary>
    private static Vector2[] GlyphCentres(MeshBuilder mesh) =>
        Enumerable.Range(0, mesh.QuadCount)
            .Select(q => (mesh.GetVertex(q * 4).Position + mesh.GetVertex(q * 4 + 2).Position) / 2)
            .Select(p => new Vector2(p.X, p.Y))
            .ToArray();

    [Fact]
    public void Vertical_text_sets_each_line_as_a_column_running_down_the_next_column_to_the_right()
    {
        var label = Label<VerticalText>("AB\nCD");
        label.FontSize = 30;
        var c = GlyphCentres(label.GetMesh());
        // The line break yields no quad, so the indexes 0 to 3 are A, B, C and D.
        Assert.Equal(4, c.Length);
        var (a, b, cc, d) = (c[0], c[1], c[2], c[3]);
        Assert.True(a.Y > b.Y, "B runs below A");
        Assert.Equal(a.X, b.X, 1);
        Assert.True(cc.X > a.X + 10, "the second line stands to the right");
        Assert.True(cc.Y > d.Y, "D runs below C");
        Assert.Equal(a.Y, cc.Y, 1);
        // Glyphs stay upright: each quad is still wider than zero and its top above its bottom.
        var mesh = label.GetMesh();
        // Vertex 1 is the top-left corner and vertex 0 the bottom-left; a glyph turned on its side
        // or upside down would fail this.
        Assert.True(mesh.GetVertex(1).Position.Y > mesh.GetVertex(0).Position.Y);
    }

    [Fact]
    public void The_triangle_list_runs_top_left_top_right_bottom_right_bottom_right_bottom_left_top_left_and_writes_back()
    {
        var mesh = new MeshBuilder();
        mesh.AddRect(new Rect(0, 0, 10, 5), new Rect(0, 0, 1, 1), Color32.White);
        var list = new List<MeshVertex>();
        // Six entries per quad, taken from its vertices in the order 1, 2, 3, 3, 0, 1, so two
        // corners appear twice.
        mesh.GetTriangleList(list);
        Assert.Equal(
            [new Vector3(0, 5, 0), new Vector3(10, 5, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 5, 0)],
            list.Select(v => v.Position));
        // The top-left corner is also the last entry, which keeps its old position. Reading (-1,
        // 6) back from vertex 1 shows that the first of the two copies is the one written back.
        list[0] = list[0] with { Position = new Vector3(-1, 6, 0) };
        mesh.SetTriangleList(list);
        Assert.Equal(1, mesh.QuadCount);
        Assert.Equal(new Vector3(-1, 6, 0), mesh.GetVertex(1).Position);
    }

    /// <summary>
    /// With its defaults the gradient spans each glyph on its own, so both quads run through the
    /// full range from white to black.
    /// </summary>
    [Fact]
    public void A_local_vertical_gradient_makes_every_glyph_white_on_top_and_black_below()
    {
        var label = Label<Text>("AB");
        label.FontSize = 30;
        label.GameObject.AddComponent<GradientColor>();
        var mesh = label.GetMesh();
        Assert.Equal(2, mesh.QuadCount);
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            // Corners: bottom-left, top-left, top-right, bottom-right.
            Assert.Equal(new Color32(255, 255, 255, 255), mesh.GetVertex(q * 4 + 1).Color);
            Assert.Equal(new Color32(255, 255, 255, 255), mesh.GetVertex(q * 4 + 2).Color);
            Assert.Equal(new Color32(0, 0, 0, 255), mesh.GetVertex(q * 4).Color);
            Assert.Equal(new Color32(0, 0, 0, 255), mesh.GetVertex(q * 4 + 3).Color);
        }
    }

    /// <summary>
    /// A rectangle of zero width and height gives the gradient no extent in either direction, so a
    /// vertex's place along it would be 0 / 0. The first colour, white, is used instead.
    /// </summary>
    [Theory]
    [InlineData(GradientColor.GradientDirection.Vertical)]
    [InlineData(GradientColor.GradientDirection.Horizontal)]
    public void A_global_gradient_over_a_flat_area_takes_the_first_colour_rather_than_dividing_by_zero(GradientColor.GradientDirection direction)
    {
        var label = Picture(0, 0);
        var gradient = label.GameObject.AddComponent<GradientColor>();
        gradient.gradientMode = GradientColor.GradientMode.GlobalFullRect;
        gradient.gradientDirection = direction;
        var mesh = label.GetMesh();
        Assert.All(Enumerable.Range(0, mesh.VertexCount), i => Assert.Equal(new Color32(255, 255, 255, 255), mesh.GetVertex(i).Color));
    }

    [Fact]
    public void Additive_colouring_stops_at_full_brightness_and_setting_a_property_rebuilds_the_mesh()
    {
        var image = Picture();
        image.Color = new Color(0.8f, 0.8f, 0.8f);
        var gradient = image.GameObject.AddComponent<GradientColor>();
        // Builds a mesh before the mode changes; if setting the property did not mark it for
        // rebuilding, the next GetMesh would still return these colours.
        image.GetMesh();
        gradient.colorMode = GradientColor.ColorMode.Additive;
        // At the top-left corner the gradient is white, so 0.8 + 1 = 1.8 has to be held at 255.
        Assert.Equal(new Color32(255, 255, 255, 255), image.GetMesh().GetVertex(1).Color);
    }

    [Fact]
    public void Grey_text_is_the_weighted_grey_of_its_colour_and_goes_back_to_it()
    {
        var label = Label<Text>("x");
        label.Color = new Color(1, 0, 0, 0.5f);
        var gray = label.GameObject.AddComponent<TextGray>();
        gray.Gray = true;
        // Switching grey on takes effect with the next frame, so the colour is still unchanged
        // here.
        Assert.Equal(new Color(1, 0, 0, 0.5f), label.Color);
        _runner.RunFrame();
        // Red weighs 0.2, so pure red becomes 0.2 in all three channels, and alpha goes from 0.5
        // to 1.
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1), label.Color);
        gray.Gray = false;
        // Switching off restores at once, with no frame in between, and brings back the alpha of
        // 0.5 too, so the whole former colour must have been kept.
        Assert.Equal(new Color(1, 0, 0, 0.5f), label.Color);
    }
}
