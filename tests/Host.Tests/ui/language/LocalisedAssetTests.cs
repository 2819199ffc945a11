/*
 * Runs the image, frame animation and two-state button localisers against a package built from
 * real files. The constructor writes 10-wide source art and 20-wide Cnft variants, so a sprite's
 * texture width tells which of the two is showing. A test starts the package and sets the language
 * statics, builds an inactive object, configures its components, then activates it, which starts
 * the swap. Settle lets the requests finish before the result is checked. Where variants load, the
 * test ends by asserting that everything taken from the package has been released.
 */
using BundleBuilder;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Host.Tests.Resources;
using Host.UI.Controller;
using Host.UI.Language;
using Host.UI.Language.Assets;

namespace Host.Tests.UI.Language;

/// <summary>The localised components on a real package holding source art and its Cnft variants.</summary>
public class LocalisedAssetTests : AssetManagerTestBase
{
    private const string Banner = "Assets/ArtResources/UI/banner.png";

    /// <summary>
    /// Leaves f1 without a variant on purpose: the animation and button tests rely on one sprite
    /// whose Cnft location the package does not know. The files are written here because
    /// StartPackage runs later, inside each test.
    /// </summary>
    public LocalisedAssetTests()
    {
        Map.Bundles.Add(new BundleDefinition { Name = "art.assetbundle", Include = ["ArtResources"], Tags = ["0"] });
        foreach (var name in new[] { "banner", "f0", "f1", "f2" })
        {
            WriteContent($"ArtResources/UI/{name}.png", Solid(10, 4));
            if (name != "f1") WriteContent($"ArtResources/Language/Cnft/UI/{name}.png", Solid(20, 6));
        }
    }

    /// <summary>
    /// Paints the bottom row alone. The tests compare texture widths and sprite identity, so the
    /// remaining pixels do not matter.
    /// </summary>
    private static byte[] Solid(int width, int height)
    {
        var texture = new Texture(width, height);
        for (var x = 0; x < width; x++) texture.SetPixel(x, 0, new Color32(200, 10, 10, 255));
        return texture.EncodePng();
    }

    /// <summary>
    /// The package has to be started first, since the location check is bound to its
    /// CheckLocationValid. All of this must precede activation, because the swap reads the language
    /// and looks up the variant as the object becomes active.
    /// </summary>
    private void StartInCnft()
    {
        StartPackage();
        Lang.CurrentLang = "Cnft";
        Lang.IsDefaultLanguage = false;
        LangAssetPath.IsValidLocation = Package.CheckLocationValid;
    }

    /// <summary>
    /// Builds a sprite in memory, outside the package, so it adds no handle to the release checks.
    /// The name matters: a loaded variant is accepted when its name agrees with that of the sprite
    /// it replaces.
    /// </summary>
    private static Sprite Source(string name) => Sprite.Create(new Texture(10, 4, name), new Rect(0, 0, 10, 4), new System.Numerics.Vector2(0.5f, 0.5f), 100, name: name);

    /// <summary>
    /// Returns the object inactive so that paths, frames and gears can be set before anything
    /// reacts to them. Activating it first would start the swap with an empty configuration.
    /// </summary>
    private static (GameObject Host, Image Image) Hidden(string name, Sprite? sprite)
    {
        var host = new GameObject(name, typeof(RectTransform));
        host.SetActive(false);
        var image = host.AddComponent<Image>();
        image.Sprite = sprite;
        return (host, image);
    }

    /// <summary>
    /// Fails the test if requests are still pending when the limit of 30 runs out, so a stuck load
    /// cannot pass unnoticed.
    /// </summary>
    private void Settle() => Assert.True(Runner.RunUntil(() => Manager.PendingRequestCount == 0, 30));

    [Fact]
    public void An_image_takes_its_variant_and_holds_its_handle_until_destroyed()
    {
        StartInCnft();
        var (host, image) = Hidden("Banner", Source("banner"));
        var swap = host.AddComponent<ImageLanguage>();
        // Backslashes check that the path is normalised before the variant is looked up; the
        // package location itself uses forward slashes.
        swap.spriteAssetPath = Banner.Replace('/', '\\');

        host.SetActive(true);
        // No frame has run since activation, so the placeholder must be set synchronously.
        // Otherwise the source art would flash before the variant arrives.
        Assert.Same(ImageLanguage.transparentPlaceholderSprite, image.Sprite);
        Assert.Equal((1, 1), (ImageLanguage.transparentPlaceholderTexture.Width, ImageLanguage.transparentPlaceholderTexture.Height));
        Assert.Equal(new Color32(0, 0, 0, 0), ImageLanguage.transparentPlaceholderTexture.GetPixel(0, 0));
        Settle();

        Assert.True(swap.isUpdate);
        Assert.Equal(20, image.Sprite!.Texture.Width);
        // The handle lives as long as the component does, so release can be checked only after the
        // object is destroyed.
        EngineObject.DestroyImmediate(host);
        Assert.True(EverythingReleased());
    }

    [Fact]
    public void A_sprite_set_by_lua_mid_load_stays_and_the_late_variant_is_released()
    {
        StartInCnft();
        var (host, image) = Hidden("Banner", Source("banner"));
        host.AddComponent<ImageLanguage>().spriteAssetPath = Banner;
        using var lua = new Lua.Core.LuaState();
        lua.Bind(typeof(ImageLanguage).Assembly);
        var luaSprite = Source("fromLua");
        lua.SetGlobal("image", image);
        lua.SetGlobal("s", luaSprite);
        host.SetActive(true);

        // Runs while the variant is still pending. When the load completes, the image no longer
        // shows the placeholder, and the script's sprite has to win.
        Assert.True(lua.DoString("image.Sprite = s", "test"), lua.LastError);
        Settle();

        Assert.Same(luaSprite, image.Sprite);
        Assert.True(host.GetComponent<ImageLanguage>()!.isUpdate);
        // The host is still alive here, unlike in the test above: a variant that was never shown
        // must give its handle back at once.
        Assert.True(EverythingReleased());
    }

    [Fact]
    public void A_variant_named_unlike_the_source_is_dropped_and_the_previous_sprite_shows_again()
    {
        StartInCnft();
        // The path leads to a variant named "banner" while the image shows "another". That
        // mismatch makes the loaded variant unusable, so the sprite hidden behind the placeholder
        // has to come back.
        var original = Source("another");
        var (host, image) = Hidden("Banner", original);
        host.AddComponent<ImageLanguage>().spriteAssetPath = Banner;

        host.SetActive(true);
        Settle();

        Assert.Same(original, image.Sprite);
        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// The first path lies outside Assets/ArtResources, so no variant path can be derived. The
    /// second is inside: UI/none.png becomes ArtResources/Language/Cnft/UI/none.png, which the
    /// package rejects because no such file was written.
    /// </summary>
    [Theory]
    [InlineData("Assets/Other/banner.png", "[ImageLanguage] Invalid sourcePath. spriteAssetPath=Assets/Other/banner.png, sourcePath=Assets/Other/banner.png, uiRoot=Assets/ArtResources, go=Banner")]
    [InlineData("Assets/ArtResources/UI/none.png", "[ImageLanguage] The asset package does not know the variant's location. spriteAssetPath=Assets/ArtResources/UI/none.png, sourcePath=Assets/ArtResources/UI/none.png, runtimePath=ArtResources/Language/Cnft/UI/none.png, location=Assets/ArtResources/Language/Cnft/UI/none.png, lang=Cnft")]
    public void A_bad_or_unknown_path_is_warned_about_and_nothing_changes(string path, string warning)
    {
        StartInCnft();
        var original = Source("banner");
        var (host, image) = Hidden("Banner", original);
        host.AddComponent<ImageLanguage>().spriteAssetPath = path;
        // Recording must begin before activation, as the warning is raised inside SetActive.
        using var log = new TestSupport.LogRecorder();

        host.SetActive(true);

        Assert.Contains(warning, log.Warnings);
        Assert.Same(original, image.Sprite);
        Assert.Equal(0, Manager.PendingRequestCount);
    }

    [Fact]
    public void In_the_default_language_nothing_is_swapped_or_requested()
    {
        // Package and location check are set up just as in StartInCnft; the language state alone
        // differs, and it must stop the swap before any request is made.
        StartPackage();
        Lang.CurrentLang = "CN";
        Lang.IsDefaultLanguage = true;
        LangAssetPath.IsValidLocation = Package.CheckLocationValid;
        var original = Source("banner");
        var (host, image) = Hidden("Banner", original);
        host.AddComponent<ImageLanguage>().spriteAssetPath = Banner;

        host.SetActive(true);

        Assert.Same(original, image.Sprite);
        Assert.Equal(0, Manager.PendingRequestCount);
    }

    [Fact]
    public void An_animation_with_two_of_three_frames_localised_stays_invisible_until_both_end()
    {
        StartInCnft();
        var (host, image) = Hidden("Anim", null);
        // An alpha other than 1 shows that the authored value is put back, not simply full
        // opacity.
        image.Color = new Color(1, 1, 1, 0.8f);
        var animation = host.AddComponent<UISpriteAnimation>();
        animation.spriteFrames = [Source("f0"), Source("f1"), Source("f2")];
        var swap = host.AddComponent<UISpriteAnimationLanguage>();
        swap.targetAnimation = animation;
        swap.framePathCaches = Enumerable.Range(0, 3)
            .Select(i => new SpriteFramePathCache { frameIndex = i, spriteName = $"f{i}", spriteAssetPath = $"Assets/ArtResources/UI/f{i}.png" }).ToList();

        host.SetActive(true);
        Assert.Equal(0f, image.Color.A);
        // Three frames but two requests: f1 has no variant, so it is left out and keeps its
        // 10-wide source, giving widths 20, 10, 20 in the end.
        Assert.Equal(2, Manager.PendingRequestCount);
        Settle();

        Assert.Equal(0.8f, image.Color.A);
        Assert.Equal([20, 10, 20], animation.spriteFrames.Select(f => f!.Texture.Width));
        Assert.Equal(2, swap.HeldHandles);
        EngineObject.DestroyImmediate(host);
        Assert.True(EverythingReleased());
    }

    [Fact]
    public void A_two_state_button_takes_the_variant_of_its_shown_state_at_once_and_of_the_other_through_its_row()
    {
        StartInCnft();
        var (host, image) = Hidden("Button", null);
        var normal = Source("banner");
        var pressed = Source("f1");
        var controller = host.AddComponent<UIController>();
        controller.defaultIndex = 0;
        // Container 0 holds the gear for the state shown at start and container 1 the gear for the
        // other, both driving the same image.
        controller.gearContainers[0].gearConfigs = [new ImageGear { imageSettings = [new ImageSettings { image = image, sprite = normal }] }];
        controller.gearContainers[1].gearConfigs = [new ImageGear { imageSettings = [new ImageSettings { image = image, sprite = pressed }] }];
        var swap = host.AddComponent<UIControllerImageLanguage>();
        swap.uiController = controller;
        swap.spritePathCaches = [new() { spriteName = "banner", spriteAssetPath = Banner }, new() { spriteName = "f1", spriteAssetPath = "Assets/ArtResources/UI/f1.png" }];

        host.SetActive(true);
        Assert.Equal(0f, image.Color.A);
        Settle();

        Assert.Equal(1f, image.Color.A);
        Assert.Equal(20, image.Sprite!.Texture.Width);
        controller.SelectedIndex = 1;
        // f1 has no variant, so switching state shows the very sprite from the gear, and the one
        // held handle is the banner's.
        Assert.Same(pressed, image.Sprite);
        Assert.Equal(1, swap.HeldHandles);
        EngineObject.DestroyImmediate(host);
        Assert.True(EverythingReleased());
    }
}
