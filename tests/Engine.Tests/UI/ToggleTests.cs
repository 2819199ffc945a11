/*
 * A Toggle is clicked through simulated input and its state, check mark and notifications are
 * compared. A second test covers what UI components bring along when they are created, and the
 * mesh and native size of a RawImage.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void AClickFlipsTheStateAndShowsTheCheckMark()
    {
        var runner = Start();
        UiInput();
        var canvas = Canvas();
        var go = Node(canvas, "Sound", Vector2.Zero, new Vector2(60, 60), typeof(Image), typeof(Toggle));
        var check = Node(go.GetComponent<Toggle>()!, "Check", Vector2.Zero, new Vector2(40, 40), typeof(Image)).GetComponent<Image>()!;
        var toggle = go.GetComponent<Toggle>()!;
        toggle.Graphic = check;
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        // The toggle starts off, and assigning the graphic is enough to hide it, before any frame
        // has run.
        Assert.Equal(0, check.Tint.A);

        Input.PressPointer(CentreOf(go));
        runner.RunFrame();
        Input.ReleasePointer();
        // Gives the check mark time to fade in fully, as its alpha is compared with exactly 1.
        runner.RunFor(0.2);
        Assert.True(toggle.IsOn);
        Assert.Equal(1, check.Tint.A);

        toggle.SetIsOnWithoutNotify(false);
        // Only the click is in the list; the silent switch back leaves no entry.
        Assert.Equal([true], changes);
    }

    [Fact]
    public void UIComponentsBringTheirRectangle()
    {
        Start();
        var go = new GameObject("Plain", typeof(Image));
        // Only an Image was asked for, yet the object's transform is already a RectTransform.
        Assert.IsType<RectTransform>(go.Transform);
        Assert.Same(go.Transform, go.GetComponent<Image>()!.RectTransform);

        var raw = Node(Canvas(), "Raw", Vector2.Zero, new Vector2(40, 20), typeof(RawImage)).GetComponent<RawImage>()!;
        raw.Texture = new Texture(8, 8);
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        var mesh = raw.GetMesh();
        // Vertex 0 is the bottom left corner, where the right half of the texture starts. Vertex 2
        // is the top right one, half of 40 × 20 from the centre.
        Assert.Equal(new Vector2(0.5f, 0), mesh.GetVertex(0).Uv0);
        Assert.Equal(new Vector3(20, 10, 0), mesh.GetVertex(2).Position);
        raw.SetNativeSize();
        // The native size counts only the part shown: 8 × 0.5 = 4 wide and the full 8 high.
        Assert.Equal(new Vector2(4, 8), raw.RectTransform.SizeDelta);
    }
}
