/*
 * Checks what the immediate GUI records in a frame and how that reaches the renderer. Callbacks
 * registered through GuiStage.Draws call controls, these add commands to Gui.LastFrame in a fixed
 * order, and the renderer turns the commands into textured batches above the canvases. Nothing is
 * kept from one frame to the next: neither tints nor controls that are no longer called.
 */
using System.Numerics;
using Engine.Core;
using Engine.ImmediateGui;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.ImmediateGui;

public class GuiDrawingTests
{
    [Fact]
    public void Controls_are_recorded_in_call_order_and_windows_after_them_with_their_contents()
    {
        var stage = new GuiStage();
        stage.Draws(() =>
        {
            Gui.Label(new Rect(5, 5, 100, 20), "first");
            Gui.Window(3, new Rect(100, 50, 120, 90), _ => Gui.Label(new Rect(10, 30, 80, 20), "inside"), "Win");
            Gui.Label(new Rect(5, 30, 100, 20), "second");
        });
        // A second callback, run after the first. Its box still comes before the window, since
        // windows wait until the loose controls of all callbacks are recorded.
        stage.Draws(() => Gui.Box(new Rect(0, 200, 50, 50), "third"));
        stage.Frame();

        var texts = Gui.LastFrame.Texts.ToList();
        Assert.Equal(["first", "second", "third", "Win", "inside"], texts.Select(t => t.Text));
        // The rectangle is in screen coordinates: 100 + 10 + 2 = 112 across and 50 + 30 + 2 = 82
        // down, with 2 pixels of padding taken from each side of the 80 by 20 label. The clip is
        // the whole window, while loose controls have none.
        var inside = texts[4];
        Assert.Equal(new Rect(112, 82, 76, 16), inside.Rect); // window offset, then the label's padding
        Assert.Equal(new Rect(100, 50, 120, 90), inside.Clip);
        Assert.Equal(3, inside.WindowId);
        Assert.Null(texts[0].Clip);
        Assert.Equal([new GuiWindowInfo(3, new Rect(100, 50, 120, 90), "Win")], Gui.LastFrame.Windows);
    }

    [Fact]
    public void Colours_tint_what_follows_until_the_next_frame()
    {
        var stage = new GuiStage();
        var tinted = true;
        var style = new GuiStyle(Gui.Skin.Box) { TextColor = new Color(1, 1, 0.5f) };
        stage.Draws(() =>
        {
            if (tinted)
            {
                Gui.Color = new Color(0.5f, 0.5f, 0.5f);
                Gui.ContentColor = new Color(1, 0, 1);
                Gui.BackgroundColor = new Color(0, 1, 1);
            }
            Gui.Box(new Rect(0, 0, 50, 50), "x", style);
        });
        stage.Frame();
        // The background is Color times BackgroundColor: 0.5 * 0, 0.5 * 1, 0.5 * 1.
        Assert.Equal(new Color(0, 0.5f, 0.5f), Gui.LastFrame.Rects.Single().Color);
        // Text multiplies three colours, Color, ContentColor and the style's TextColor; blue is
        // 0.5 * 1 * 0.5 = 0.25.
        Assert.Equal(new Color(0.5f, 0, 0.25f), Gui.LastFrame.Texts.Single().Color);

        // The callback now sets no tint and nothing restores the old values, so the GUI itself
        // must reset them for the new frame.
        tinted = false;
        stage.Frame();
        Assert.Equal(Color.White, Gui.LastFrame.Rects.Single().Color);
        Assert.Equal(new Color(1, 1, 0.5f), Gui.LastFrame.Texts.Single().Color);
    }

    [Fact]
    public void The_gui_draws_above_the_highest_canvas_in_screen_pixels()
    {
        var stage = new GuiStage(400, 300);
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        // The highest sorting order a short can hold, so the GUI must be above any canvas order.
        canvas.SortingOrder = short.MaxValue;
        new GameObject("Image", canvas.Transform, typeof(RectTransform), typeof(Image));
        stage.Draws(() =>
        {
            Gui.Box(new Rect(10, 20, 30, 40));
            Gui.Label(new Rect(10, 100, 200, 30), "Hi");
        });
        stage.Frame();

        var list = stage.Renderer.DrawList;
        // Batches come in drawing order: the canvas image at the bottom, then the box, then the
        // text.
        Assert.Equal(3, list.Batches.Count);
        var (image, box, text) = (list.Batches[0], list.Batches[1], list.Batches[2]);
        Assert.Null(image.Texture);
        Assert.Same(Gui.Skin.Box.NormalBackground, box.Texture);
        // The draw list counts y upwards, so the rectangle is flipped: corner 0 is bottom left,
        // and corner 2 is top right at 10 + 30 = 40 and 300 - 20 = 280.
        var v = list.Vertices.Slice(box.FirstVertex, 4).ToArray();
        Assert.Equal(new Vector2(10, 240), v[0].Position); // bottom left: 300 - (20 + 40)
        Assert.Equal(new Vector2(40, 280), v[2].Position);
        Assert.Contains(text.Texture!, Font.Default.AtlasPages);
        // One quad for each letter of "Hi".
        Assert.Equal(2, text.QuadCount);
        Assert.True(Gui.DrawOrder > canvas.DrawOrder);
    }

    [Fact]
    public void A_control_shows_only_in_frames_that_call_it()
    {
        var stage = new GuiStage();
        var probe = stage.Draws(() => Gui.Label(new Rect(0, 0, 50, 20), "x"));
        stage.Frame();
        Assert.Single(Gui.LastFrame.Commands);

        // Disabling the probe stops its callback, and with no calls both the commands and the
        // batches must be empty.
        probe.Enabled = false;
        stage.Frame();

        Assert.Empty(Gui.LastFrame.Commands);
        Assert.Empty(stage.Renderer.DrawList.Batches);
    }
}
