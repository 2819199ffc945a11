/*
 * Builds small canvases and checks the geometry drawn for them: batches, quad positions, clip
 * rectangles, colours and image meshes. Start must run before a canvas is built. The first three
 * tests compose a frame into a draw list and read its batches and vertices, while the last reads
 * meshes straight from the images. Positions given to nodes are offsets from the canvas centre,
 * which lies at (360, 640) on screen.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.UI;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public class CanvasDrawTests
{
    /// <summary>
    /// Shared by several sprites, so that batches can be compared by texture reference.
    /// </summary>
    private static readonly Texture Art = new(64, 32, "art");

    private static DrawList Compose()
    {
        var list = new DrawList();
        FrameComposer.Compose(list);
        return list;
    }

    /// <summary>
    /// Without a sprite the image is still drawn, as a plain-colour quad.
    /// </summary>
    private static Image Picture(Component parent, string name, Vector2 position, Vector2 size, Sprite? sprite = null)
    {
        var image = Node(parent, name, position, size, typeof(Image)).GetComponent<Image>()!;
        image.Sprite = sprite;
        return image;
    }

    private static Rect Bounds(DrawList list, DrawBatch batch, int quad = 0)
    {
        // A quad takes four vertices, and numbers 0 and 2 are its lowest and highest corners. This
        // holds for quads that are not rotated or flipped.
        var v = list.Vertices.Slice(batch.FirstVertex + quad * 4, 4);
        return Rect.FromMinMax(v[0].Position, v[2].Position);
    }

    [Fact]
    public void AnImageAndATextBecomeBatchesInHierarchyOrder()
    {
        Start();
        var canvas = Canvas();
        var image = Picture(canvas, "Icon", Vector2.Zero, new Vector2(100, 50), Sprite.Create(Art));
        image.Color = new Color(1, 0.5f, 0);
        var label = Node(canvas, "Label", new Vector2(0, -100), new Vector2(300, 60), typeof(Text)).GetComponent<Text>()!;
        label.Content = "中文";
        label.FontSize = 20;
        label.Alignment = TextPlacement.MiddleCenter;
        label.Color = Color.White;
        Picture(canvas, "Frame", new Vector2(0, 100), new Vector2(10, 10), Sprite.Create(Art));

        var list = Compose();

        // The first and last image share a texture but cannot share a batch: the label between
        // them uses a glyph texture, and merging would change the draw order.
        Assert.Equal(3, list.Batches.Count);
        var (icon, text, frame) = (list.Batches[0], list.Batches[1], list.Batches[2]);
        Assert.Same(Art, icon.Texture);
        Assert.Equal(1, icon.QuadCount);
        Assert.Null(icon.Clip);
        var v = list.Vertices.Slice(icon.FirstVertex, 4);
        // 100 by 50 around (360, 640), going from the lower left corner to upper left, upper right
        // and lower right.
        Assert.Equal([new(310, 615), new(310, 665), new(410, 665), new(410, 615)], v.ToArray().Select(x => x.Position));
        Assert.Equal(Vector2.Zero, v[0].Uv);
        Assert.Equal(Vector2.One, v[2].Uv);
        Assert.Equal(new Color32(255, 128, 0), v[0].Color);

        Assert.Same(Font.Default.GetGlyph('中', 20).Texture, text.Texture);
        Assert.Equal(2, text.QuadCount);
        var first = Bounds(list, text, 0);
        var second = Bounds(list, text, 1);
        Assert.True(first.XMax <= second.X + 1, "glyphs run left to right");
        // The two glyphs are centred as a pair on x = 360, and the label's offset of -100 puts
        // them near y = 540. The ranges leave room for the shapes of the glyphs.
        Assert.InRange((first.X + second.XMax) / 2, 358, 362);
        Assert.InRange(first.Center.Y, 530, 550);
        Assert.Equal(Color32.White, list.Vertices[text.FirstVertex].Color);

        Assert.Same(Art, frame.Texture);
        Assert.Equal(new Rect(355, 735, 10, 10), Bounds(list, frame));
    }

    [Fact]
    public void MasksClipTheirChildrenAndCullWhatLiesOutside()
    {
        Start();
        var canvas = Canvas();
        var mask = Node(canvas, "Mask", Vector2.Zero, new Vector2(200, 200), typeof(Image), typeof(Mask));
        // Hides the mask's own image while it still clips, so it adds no quad to the first batch.
        mask.GetComponent<Mask>()!.ShowMaskGraphic = false;
        // Spans 65 to 115 from the centre and so crosses the mask's edge at 100: it is kept and
        // left to the clip rectangle. The next one begins at 275, wholly outside, and is dropped.
        Picture(mask.GetComponent<Mask>()!, "Inside", new Vector2(90, 0), new Vector2(50, 50));
        Picture(mask.GetComponent<Mask>()!, "Outside", new Vector2(300, 0), new Vector2(50, 50));
        var scroll = Node(canvas, "Scroll", Vector2.Zero, new Vector2(100, 100), typeof(RectangleMask));
        var inner = Node(scroll.Transform, "Inner", Vector2.Zero, new Vector2(60, 60), typeof(RectangleMask));
        Picture(inner.GetComponent<RectangleMask>()!, "Deep", new Vector2(20, 20), new Vector2(60, 60));

        var list = Compose();

        Assert.Equal(2, list.Batches.Count);
        Assert.Equal(new Rect(260, 540, 200, 200), list.Batches[0].Clip);
        Assert.Equal(1, list.Batches[0].QuadCount);
        // Nested masks clip to their overlap, here the inner 60 by 60 square. The different clip
        // is why this image needs a batch of its own.
        Assert.Equal(new Rect(330, 610, 60, 60), list.Batches[1].Clip);
    }

    [Fact]
    public void CanvasesDrawBySortingOrderAndSkipWhatIsHidden()
    {
        Start();
        var top = Canvas("Top", sortingOrder: 3);
        var bottom = Canvas("Bottom", sortingOrder: -2);
        // Each picture has a different width, so the widths read back below tell which ones were
        // drawn and in what order.
        Picture(top, "T", Vector2.Zero, new Vector2(10, 10));
        Picture(bottom, "B", Vector2.Zero, new Vector2(20, 20));
        Picture(bottom, "Hidden", Vector2.Zero, new Vector2(30, 30)).GameObject.SetActive(false);
        Picture(bottom, "Off", Vector2.Zero, new Vector2(40, 40)).Enabled = false;
        var faded = Node(bottom, "Faded", Vector2.Zero, new Vector2(50, 50), typeof(CanvasGroup));
        faded.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
        Picture(faded.GetComponent<CanvasGroup>()!, "Half", Vector2.Zero, new Vector2(60, 60)).Color = Color.White.WithAlpha(0.5f);
        var popup = Fill(bottom, "Popup", typeof(Canvas));
        // Takes the popup out of its parent's order: it lies under the bottom canvas but draws
        // last, after the top one.
        popup.GetComponent<Canvas>()!.OverrideSorting = true;
        popup.GetComponent<Canvas>()!.SortingOrder = 10;
        Picture(popup.GetComponent<Canvas>()!, "P", Vector2.Zero, new Vector2(70, 70));

        var list = Compose();

        // Plain-colour quads all share one batch; their order is the draw order.
        var batch = Assert.Single(list.Batches);
        var widths = Enumerable.Range(0, batch.QuadCount).Select(q => Bounds(list, batch, q).Width);
        Assert.Equal([20f, 60f, 10f, 70f], widths);
        // Vertex 4 begins the second quad, the half-transparent picture. Its alpha is multiplied
        // by the group's: 0.5 * 0.5 * 255 = 63.75, rounded to 64.
        Assert.Equal(64, list.Vertices[4].Color.A);
    }

    [Fact]
    public void SlicedFilledAndAspectPreservingImages()
    {
        Start();
        var canvas = Canvas();
        var framed = Sprite.Create(new Texture(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var image = Picture(canvas, "Panel", Vector2.Zero, new Vector2(100, 60), framed);
        image.Type = ImageType.Sliced;

        // Fetches the mesh anew on each call, so it reflects the latest size. Distinct values are
        // the column edges: four edges mean three columns.
        List<float> Xs() => Enumerable.Range(0, image.GetMesh().VertexCount).Select(i => image.GetMesh().GetVertex(i).Position.X).Distinct().Order().ToList();
        Assert.Equal(9, image.GetMesh().QuadCount);
        Assert.Equal([-50f, -40f, 40f, 50f], Xs());
        image.FillCenter = false;
        Assert.Equal(8, image.GetMesh().QuadCount);
        image.RectTransform.SizeDelta = new Vector2(15, 60);
        // The two borders need 20 but only 15 is there, so they shrink to 7.5 each and the middle
        // column vanishes, leaving three edges.
        Assert.Equal([-7.5f, 0f, 7.5f], Xs());

        image.Type = ImageType.Filled;
        image.RectTransform.SizeDelta = new Vector2(100, 60);
        image.FillAmount = 0.25f;
        var quad = image.GetMesh();
        Assert.Equal(1, quad.QuadCount);
        Assert.Equal(new Vector3(-50, -30, 0), quad.GetVertex(0).Position);
        // A quarter of the width 100 is 25, so the quad runs from -50 to -25, and the texture is
        // cut at 0.25 as well instead of being squeezed.
        Assert.Equal(new Vector3(-25, 30, 0), quad.GetVertex(2).Position);
        Assert.Equal(new Vector2(0.25f, 1), quad.GetVertex(2).Uv0);
        // Fills from the right side instead: the quad starts at 50 - 25 = 25 and the texture at
        // 0.75.
        image.FillOrigin = 1;
        Assert.Equal(new Vector3(25, -30, 0), image.GetMesh().GetVertex(0).Position);
        Assert.Equal(new Vector2(0.75f, 0), image.GetMesh().GetVertex(0).Uv0);

        var wide = Picture(canvas, "Wide", Vector2.Zero, new Vector2(100, 100), Sprite.Create(new Texture(200, 100)));
        wide.PreserveAspect = true;
        // The 2:1 picture keeps the full width of 100 and takes half the height, centred, hence
        // -25 to 25.
        Assert.Equal(new Vector3(-50, -25, 0), wide.GetMesh().GetVertex(0).Position);
        Assert.Equal(new Vector3(50, 25, 0), wide.GetMesh().GetVertex(2).Position);

        wide.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), wide.RectTransform.Rect.Size);
        wide.Sprite = Sprite.Create(new Texture(64, 32), new Rect(0, 0, 64, 32), Vector2.Zero, pixelsPerUnit: 200);
        wide.SetNativeSize();
        // At 200 pixels per unit the size is halved, 64 by 32 becoming 32 by 16, whereas the
        // sprite above with the default setting kept its pixel size.
        Assert.Equal(new Vector2(32, 16), wide.RectTransform.Rect.Size);
    }
}
