/*
 * Plays the language demo from its menu button to its back button and checks what is shown in
 * Cnft, then in CN, then in Cnft again. The helpers read the live scene: texts by content,
 * pictures by the colour of a chosen pixel, since source and variant art are painted differently.
 * Switch presses the demo's own button and lets time run so the new assets can arrive before
 * anything is read. The test is one continuous run, and each block relies on the state left by the
 * one before.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.Tests.Scene;
using Host.UI.Input;
using Host.UI.Language;
using Host.UI.Language.Assets;

namespace Host.Tests.UI.Language;

/// <summary>The language demo of the demo scripts, headless, on the committed bundles: the panel in each language.</summary>
public class LanguageDemoTests : DemoScreenTestBase
{
    public LanguageDemoTests()
    {
        // The built-in language tables, beside the content the base copies.
        var tables = Path.Combine(StreamingDir, "Language");
        // Existing files are overwritten, so tables the base may already have placed there do not
        // make the copy fail.
        Directory.CreateDirectory(tables);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Language"), "*.bytes"))
            File.Copy(file, Path.Combine(tables, Path.GetFileName(file)), true);
    }

    /// <summary>
    /// Looked up anew at each access, so no reference to an earlier panel is kept across a language
    /// switch.
    /// </summary>
    private static Transform Panel => Find("LanguageDemo").Transform.Find("LangPanel")!;

    /// <summary>
    /// Samples the middle of the whole texture behind the sprite, not of the sprite's own area.
    /// Image and sprite must both be set.
    /// </summary>
    private static Color32 Centre(Image image) => image.Sprite!.Texture.GetPixel(image.Sprite.Texture.Width / 2, image.Sprite.Texture.Height / 2);

    /// <summary>
    /// The swap draws the card's variant through property overrides, so these are asked first; the
    /// material's texture is the answer only where no override exists.
    /// </summary>
    private static Texture CardTexture()
    {
        var card = Find("LanguageDemoWorld").Transform.Find("Card")!.GameObject.GetComponent<WorldMesh>()!;
        var overrides = new PropertyOverrides();
        card.GetPropertyOverrides(overrides);
        return overrides.TryGetTexture(Material.MainTextureProperty, out var own) ? own! : card.SharedMaterial!.MainTexture!;
    }

    // The colour of each frame's disc: the source purple or the variant's teal.
    private static string[] Frames() => Panel.Find("Animation")!.GameObject.GetComponent<UISpriteAnimation>()!.spriteFrames
        .Select((f, i) => f!.Texture.GetPixel(12 + 20 * i, 32) == new Color32(150, 60, 200, 255) ? "source" : f.Texture.GetPixel(12 + 20 * i, 32) == new Color32(20, 180, 180, 255) ? "variant" : "?")
        .ToArray();

    /// <summary>
    /// Calls the button's handler directly instead of simulating a touch. The half second
    /// afterwards covers the loading of the new language's assets.
    /// </summary>
    private void Switch()
    {
        Find("LanguageDemo").Transform.Find("SwitchButton")!.GameObject.GetComponent<MyButton>()!.Call();
        Runner.RunFor(0.5f);
    }

    [Fact]
    public void The_panel_shows_each_languages_texts_font_and_art_and_the_choice_is_stored()
    {
        // The demo opens through the menu as a player would open it, and gets a second to load its
        // first art.
        OpenFromMenu("LanguageDemoButton");
        Runner.RunFor(1);
        Assert.Empty(Errors);

        // The build's language sign boots it in traditional Chinese.
        Assert.Equal("Cnft", Lang.CurrentLang);
        Assert.Equal("歡迎來到這裡！\n點擊下方按鈕切換語言", Panel.Find("Greeting")!.GameObject.GetComponent<Text>()!.Content);
        Assert.Equal(new Color32(40, 90, 210, 255), Centre(Panel.Find("Banner")!.GameObject.GetComponent<Image>()!));
        Assert.Equal(new Color32(230, 140, 30, 255), Centre(Panel.Find("StateButton")!.GameObject.GetComponent<Image>()!));
        Assert.True(Panel.Find("Title")!.GameObject.GetComponent<FontLanguage>()!.isUpdateFont);
        Assert.Equal(new Color32(220, 255, 110, 255), CardTexture().GetPixel(0, 0));
        // Two of the three frames have variants; the middle one keeps its source picture.
        Assert.Equal(["variant", "source", "variant"], Frames());

        Switch();
        Assert.Empty(Errors);
        // The stored choice is read together with the live state, so a switch that changed only
        // one of them would fail.
        Assert.Equal(("CN", true, "CN"), (Lang.CurrentLang, Lang.IsDefaultLanguage, Preferences.GetString(Lang.SaveLanguageKey, "")));
        Assert.Equal("欢迎来到这里！\n点击下方按钮切换语言", Panel.Find("Greeting")!.GameObject.GetComponent<Text>()!.Content);
        Assert.Equal(new Color32(200, 40, 40, 255), Centre(Panel.Find("Banner")!.GameObject.GetComponent<Image>()!));
        Assert.Equal(new Color32(255, 110, 250, 255), CardTexture().GetPixel(0, 0));
        Assert.Equal(["source", "source", "source"], Frames());
        // In the default language the title counts as not swapped, so the flag set during the Cnft
        // start must have been cleared.
        Assert.False(Panel.Find("Title")!.GameObject.GetComponent<FontLanguage>()!.isUpdateFont);
        // The two-state button shows its pressed state's art when clicked.
        Panel.Find("StateButton")!.GameObject.GetComponent<MyButton>()!.Call();
        // The pressed state has its own picture, so the colour differs from both the Cnft and any
        // idle art seen so far.
        Assert.Equal(new Color32(20, 90, 40, 255), Centre(Panel.Find("StateButton")!.GameObject.GetComponent<Image>()!));

        // Switching back must bring the variants in again after their source pictures were shown.
        Switch();
        Assert.Equal("Cnft", Lang.CurrentLang);
        Assert.Equal(new Color32(40, 90, 210, 255), Centre(Panel.Find("Banner")!.GameObject.GetComponent<Image>()!));

        // Leaving must remove the demo and show the first screen, without errors logged on the
        // way; the error texts are joined into the failure message.
        Find("LanguageDemo").Transform.Find("BackButton")!.GameObject.GetComponent<MyButton>()!.Call();
        Runner.RunFrames(2);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
        Assert.Null(GameObject.Find("LanguageDemo"));
        Assert.NotNull(GameObject.Find("FirstScreen"));
    }
}
