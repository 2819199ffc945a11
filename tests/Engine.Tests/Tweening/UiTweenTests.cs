/*
 * Checks the tween shortcuts of UI components: fading an image or canvas group, colouring and
 * fading a text. The runner comes from UIKit.Start and must exist before canvases and tweens are
 * made. Each test builds its components, steps time and reads the colours back.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class UiTweenTests
{
    private readonly HeadlessRunner _runner = UIKit.Start(); // 0.02 s per frame

    [Fact]
    public void A_delayed_image_fade_keeps_the_image_colour_and_hides_the_object_when_done()
    {
        var canvas = UIKit.Canvas();
        var image = UIKit.Fill(canvas, "background", typeof(Image)).GetComponent<Image>()!;
        image.Color = new Color(0.2f, 0.4f, 0.6f);
        Tween? fade = null;
        // The variable holds the sequence first; after 1 s the callback puts the fade in its
        // place, so the last check is about the fade.
        fade = Tweens.Sequence().AppendWait(1).AppendCall(() =>
            fade = image.TweenFade(0, 1).SetEasing(Ease.Linear).OnComplete(() => image.GameObject.SetActive(false)));

        _runner.RunFor(1);
        // The fade is created during this frame's step and first moves on the next one, so alpha
        // is still 1.
        Assert.Equal(1f, image.Color.A);
        _runner.RunFor(0.5);
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.Color.R, image.Color.G, image.Color.B));
        Assert.Equal(0.5f, image.Color.A, 3);
        _runner.RunFor(0.5);
        Assert.Equal(0f, image.Color.A);
        Assert.False(image.GameObject.ActiveSelf);
        Assert.False(fade!.IsActive);
    }

    [Fact]
    public void Text_colours_and_canvas_group_fades_reach_their_ends_and_die_with_their_component()
    {
        var canvas = UIKit.Canvas();
        var text = UIKit.Fill(canvas, "label", typeof(Text)).GetComponent<Text>()!;
        var group = UIKit.Fill(canvas, "panel", typeof(CanvasGroup)).GetComponent<CanvasGroup>()!;
        var colour = text.TweenColor(Color.Red, 0.5f);
        var groupFade = group.TweenFade(0.25f, 1);
        _runner.RunFor(0.5);
        Assert.Equal(Color.Red, text.Color);
        Assert.False(colour.IsActive);

        // The group's fade is only halfway here, so destroying the component is what ends it.
        EngineObject.Destroy(group);
        _runner.RunFrame();
        Assert.False(groupFade.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        text.TweenFade(0, 1);
        // No target was set by hand: the shortcut registers the text itself, which lets Kill find
        // the tween.
        Assert.Equal(1, Tweens.Kill(text, complete: true));
        Assert.Equal(0f, text.Color.A);
    }
}
