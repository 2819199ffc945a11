/*
 * Checks what graphics hand to the renderer: the material and second texture coordinates of a
 * batch, the copy a Shadow adds, and pixel snapping of text. The first test goes through
 * FrameComposer into a DrawList, while the other two read the component's own GetMesh and so need
 * no composed frame.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public class GraphicMaterialTests
{
    private static DrawList Compose()
    {
        var list = new DrawList();
        FrameComposer.Compose(list);
        return list;
    }

    [Fact]
    public void A_graphic_draws_with_its_material_and_hands_on_its_second_coordinates()
    {
        Start();
        var canvas = Canvas();
        var plain = Node(canvas, "Plain", new Vector2(-100, 0), new Vector2(50, 50), typeof(Image));
        var shaded = Node(canvas, "Shaded", new Vector2(100, 0), new Vector2(50, 50), typeof(SecondCoordinatesGraphic)).GetComponent<SecondCoordinatesGraphic>()!;
        var material = new Material("Test/Any");
        shaded.Material = material;

        var list = Compose();

        // The differing materials keep the two graphics in separate batches, in sibling order: the
        // plain image first, without a material.
        Assert.Equal(2, list.Batches.Count);
        Assert.Null(list.Batches[0].Material);
        Assert.Same(material, list.Batches[1].Material);
        // The mesh stores Uv1 as four components; the composed vertex is compared on the first
        // two.
        Assert.Equal(new Vector2(0.25f, 0.5f), list.Vertices[list.Batches[1].FirstVertex].Uv1);
        _ = plain;
    }

    [Fact]
    public void A_shadow_adds_one_offset_copy_behind_the_quads_while_enabled()
    {
        Start();
        var canvas = Canvas();
        var go = Node(canvas, "Shadowed", Vector2.Zero, new Vector2(50, 50), typeof(Image), typeof(Shadow));
        var mesh = go.GetComponent<Image>()!.GetMesh();
        // One quad from the image and one from the shadow. The copy takes vertices 0 to 3 so that
        // it is drawn first, behind the original at 4 to 7.
        Assert.Equal(2, mesh.QuadCount);
        Assert.Equal(mesh.GetVertex(4).Position + new Vector3(1, -1, 0), mesh.GetVertex(0).Position);
        Assert.Equal(128, mesh.GetVertex(0).Color.A);

        go.GetComponent<Shadow>()!.Enabled = false;
        Assert.Equal(1, go.GetComponent<Image>()!.GetMesh().QuadCount);
    }

    [Fact]
    public void Texts_snap_onto_whole_pixels_only_when_the_canvas_asks()
    {
        Start();
        var canvas = Canvas();
        // The fractional position puts the unsnapped vertices off the pixel grid; on a whole
        // position both meshes could come out equal.
        var go = Node(canvas, "Label", new Vector2(0.3f, 0.4f), new Vector2(200, 50), typeof(Text));
        var text = go.GetComponent<Text>()!;
        text.Content = "abc";
        var loose = text.GetMesh().GetVertex(0).Position;

        canvas.PixelPerfect = true;
        // Marks the mesh for rebuilding, so that the next GetMesh is built under the new setting.
        text.SetVerticesDirty();
        var snapped = text.GetMesh().GetVertex(0).Position;

        Assert.NotEqual(loose, snapped);
        // Vertices are local to the text, so whole pixels show only after the transform to world
        // space.
        var world = go.Transform.TransformPoint(snapped);
        Assert.Equal(MathF.Round(world.X), world.X, 3);
    }

    public sealed class SecondCoordinatesGraphic : Graphic
    {
        protected override void FillMesh(MeshBuilder vh)
        {
            // The four corners share one Uv1, so the test may look at whichever vertex comes first
            // in the batch.
            var v = new MeshVertex(Vector3.Zero, new Color32(255, 255, 255), Vector2.Zero) { Uv1 = new Vector4(0.25f, 0.5f, 0, 0) };
            vh.AddQuad(v, v with { Position = new Vector3(0, 10, 0) }, v with { Position = new Vector3(10, 10, 0) }, v with { Position = new Vector3(10, 0, 0) });
        }
    }
}
