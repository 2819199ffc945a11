/*
 * Checks how labels are translated through Lang.langDic and how a sprite animation steps through
 * its frames. The label tests set the Lang statics, then drive translation by enabling the object
 * or by calling UpdateLang on a parent panel. The animation test needs time to pass, so it
 * advances the headless runner and looks at the sprite the image ends on.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.UI;
using Host.UI.Language;
using Host.UI.Language.Assets;

namespace Host.Tests.UI.Language;

/// <summary>Label translation on enable and the frame animation.</summary>
public class TextLanguageTests
{
    private readonly HeadlessRunner _runner = new();

    [Fact]
    public void A_label_with_a_line_feed_finds_the_key_written_with_backslash_n_and_is_translated_once()
    {
        Lang.CurrentLang = "Cnft";
        // The key holds a backslash followed by n, two characters, while the label holds a real
        // line feed. The lookup must convert one way, and the result must be converted back.
        Lang.langDic = new() { ["第一行\\n第二行"] = "第一行\\n第二行！" };
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.SetActive(false);
        var child = new GameObject("Label", typeof(RectTransform));
        child.SetActive(false);
        child.Transform.SetParent(panel.Transform);
        var text = child.AddComponent<Text>();
        text.Content = "第一行\n第二行";
        var label = child.AddComponent<TextLanguage>();
        // With NO_UPDATE, activating the panel leaves the text alone, so the change seen later can
        // come only from UpdateLang.
        label.updateState = TextLanguage.LANG_UPDATE_STATE.NO_UPDATE;
        child.SetActive(true);
        var all = panel.AddComponent<UIUpdateLang>();

        panel.SetActive(true);
        Assert.Equal("第一行\n第二行", text.Content);
        all.UpdateLang();
        Assert.Equal("第一行\n第二行！", text.Content);
        Assert.True(label.isUpdate);

        // This key matches the translated text, so a second translation would turn the label into
        // "again".
        Lang.langDic["第一行\\n第二行！"] = "again";
        all.UpdateLang();
        Assert.Equal("第一行\n第二行！", text.Content);
    }

    [Fact]
    public void In_the_default_language_a_label_stays_as_written()
    {
        Lang.CurrentLang = "CN";
        Lang.IsDefaultLanguage = true;
        // The object is active from the start, so the label component is enabled as it is added.
        // The text therefore has to be in place first.
        var host = new GameObject("Label", typeof(RectTransform));
        host.AddComponent<Text>().Content = "确定";
        var label = host.AddComponent<TextLanguage>();

        Assert.Equal("确定", host.GetComponent<Text>()!.Content);
        Assert.False(label.isUpdate);
    }

    [Fact]
    public void Three_frames_without_loop_stop_on_the_third()
    {
        var image = new GameObject("Anim", typeof(RectTransform)).AddComponent<Image>();
        var frames = Enumerable.Range(0, 3).Select(i => Sprite.Create(new Texture(1, 1, $"f{i}"))).ToList();
        var animation = image.GameObject.AddComponent<UISpriteAnimation>();
        animation.spriteFrames = frames!;
        animation.FPS = 10;
        animation.autoPlay = true;

        // Three frames at 10 per second last about 0.3 s, so one second runs well past the end.
        _runner.RunFor(1);

        Assert.Same(frames[2], image.Sprite);
        Assert.False(animation.IsPlaying);
        Assert.Equal(3, animation.FrameCount);

        // Playback had stopped, yet no separate play call follows: rewinding and setting loop are
        // enough to have it running a second later.
        animation.Rewind();
        Assert.Same(frames[0], image.Sprite);
        animation.loop = true;
        _runner.RunFor(1);
        Assert.True(animation.IsPlaying);
    }
}
