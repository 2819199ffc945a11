/*
 * Checks that a path assigned to an ImgLoader ends in the right picture or the right empty look,
 * and that no asset handle stays behind. The constructor writes three solid pictures of different
 * sizes, so the size of a shown texture tells which file it came from. Tests that load call
 * StartPackage first, assign Url, then drive frames through Runner until the load settles. They
 * end with Drop, or with the same EverythingReleased check, after the last look at the element.
 * The priority and template tests need no package.
 */
using BundleBuilder;
using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Host.Boot;
using Host.Resources.Images;
using Host.Resources.Manager;
using Host.UI.Language;
using Lua.Core;
using Lua.References;

namespace Host.Tests.Resources.Images;

/// <summary>The image loader on a real package: language variants, priorities, empty states and the handles it holds.</summary>
public class ImgLoaderTests : AssetManagerTestBase
{
    private const string Icon = "ArtResources/UI/Icon/a.png";
    private const string CnftIcon = "ArtResources/Language/Cnft/UI/Icon/a.png";

    public ImgLoaderTests()
    {
        // One bundle takes in everything under ArtResources, the Language folder too, so neutral
        // and variant pictures sit in the same package. The map and files must be in place before
        // a test calls StartPackage.
        Map.Bundles.Add(new BundleDefinition { Name = "art.assetbundle", Include = ["ArtResources"], Tags = ["0"] });
        // The neutral icon is 4x2 and its Cnft variant 6x3; the width alone separates them in the
        // language test.
        WriteContent(Icon, Solid(10, 0, 0, 4, 2));
        WriteContent(CnftIcon, Solid(0, 10, 0, 6, 3));
        WriteContent("ArtResources/UI/Icon/b.png", Solid(0, 0, 10, 3, 3));
    }

    private static byte[] Solid(byte r, byte g, byte b, int width, int height)
    {
        var texture = new Texture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) texture.SetPixel(x, y, new Color32(r, g, b, 255));
        return texture.EncodePng();
    }

    /// <summary>
    /// The object starts with only a RectTransform and an Image, so it is ImgLoader.Get that
    /// supplies the loader component.
    /// </summary>
    private static (Image Image, ImgLoader Loader) NewLoader(string name = "Icon")
    {
        var image = new GameObject(name, typeof(RectTransform)).AddComponent<Image>();
        return (image, ImgLoader.Get(image)!);
    }

    /// <summary>
    /// Waits for any non-null handle, so it cannot tell a new handle from an older one. Tests where
    /// a load fails or is cleared wait on PendingRequestCount instead, because there the handle
    /// ends as null.
    /// </summary>
    private void RunUntilLoaded(ImgLoader loader) => Assert.True(Runner.RunUntil(() => loader.Handle is not null, 30));

    /// <summary>
    /// Destroys the element at once and then asks the base class whether the handles balance. It
    /// must come last in a test, since the image and loader are gone afterwards.
    /// </summary>
    private void Drop(GameObject target)
    {
        EngineObject.DestroyImmediate(target);
        Assert.True(EverythingReleased(), "a handle stayed held or was released twice");
    }

    [Theory]
    [InlineData("Cnft", true, CnftIcon)]
    [InlineData("Cnft", false, Icon)]
    [InlineData("CN", true, Icon)]
    [InlineData("cn", true, Icon)]
    public void An_art_path_loads_the_language_variant_only_when_the_package_knows_it(string language, bool packageKnows, string loaded)
    {
        StartPackage();
        GameSetting.Language = language;
        Lang.CurrentLang = language;
        // Needs the started package, because the lookup is that package's own method. In the false
        // case the test sets no lookup, and the Cnft language alone must not lead to the variant.
        if (packageKnows) LangAssetPath.IsValidLocation = Package.CheckLocationValid;
        var (image, loader) = NewLoader();

        loader.Url = Icon;
        RunUntilLoaded(loader);

        // The package is asked for the path with "Assets/" in front, while Url is given without
        // it.
        Assert.Equal("Assets/" + loaded, loader.Handle!.RequestedAsset.AssetPath);
        Assert.Equal(loaded == CnftIcon ? 6 : 4, image.Sprite!.Texture.Width);
        Assert.True(image.Enabled);
        Drop(image.GameObject);
    }

    [Theory]
    [InlineData("ui/icon/x.png", 9u)]
    [InlineData("ui/bg.png", 5u)]
    [InlineData("other/x.png", 0u)]
    public void The_longest_registered_prefix_gives_the_priority(string path, uint expected)
    {
        // Both prefixes match "ui/icon/x.png", and the longer one wins with 9. "ui/bg.png" matches
        // only "ui/" and gets 5, and "other/x.png" matches neither and gets 0.
        ImgLoader.SetPathLoadPriority("ui/", 5);
        ImgLoader.SetPathLoadPriority("ui/icon/", 9);
        var loader = new GameObject("Icon", typeof(RectTransform)).AddComponent<ImgLoader>();

        Assert.Equal(expected, loader.PriorityOf(path));
    }

    [Fact]
    public void A_prefix_equal_to_the_whole_path_is_logged_with_the_element()
    {
        ImgLoader.SetPathLoadPriority("ui/bg.png", 3);
        var parent = new GameObject("Panel", typeof(RectTransform));
        var child = new GameObject("Bg", typeof(RectTransform));
        child.Transform.SetParent(parent.Transform);
        using var log = new TestSupport.LogRecorder();

        // The priority 3 is still returned; the equal prefix is only reported. The logged
        // assetPath is the hierarchy path Panel/Bg, which is why the child gets a parent first.
        Assert.Equal(3u, child.AddComponent<ImgLoader>().PriorityOf("ui/bg.png"));
        Assert.Contains("加载路径错误loadUrl=ui/bg.png,rootUrl=ui/bg.png,assetPath=Panel/Bg", log.Errors);
    }

    [Fact]
    public void A_path_change_mid_load_shows_only_the_newer_picture_and_holds_only_its_handle()
    {
        StartPackage();
        var (image, loader) = NewLoader();

        loader.Url = "remote/banner.png";
        // Replaces the first path before a frame has run, so the banner request is overtaken while
        // it is under way.
        loader.Url = "ArtResources/UI/Icon/b.png";
        // Waits until no request is pending, so the overtaken load has ended too. The two extra
        // frames give a late result the chance to overwrite the newer picture, which the checks
        // below would catch.
        Assert.True(Runner.RunUntil(() => Manager.PendingRequestCount == 0, 30));
        Runner.RunFrames(2);

        Assert.Equal("Assets/ArtResources/UI/Icon/b.png", loader.Handle!.RequestedAsset.AssetPath);
        Assert.Equal((3, 3), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
        Drop(image.GameObject);
    }

    [Fact]
    public void A_path_cleared_mid_load_leaves_the_element_empty()
    {
        StartPackage();
        var (image, loader) = NewLoader();

        loader.Url = Icon;
        // An empty path cancels the wish for a picture, so the icon load that was begun must not
        // put a sprite back when it ends.
        loader.Url = "";
        Assert.True(Runner.RunUntil(() => Manager.PendingRequestCount == 0, 30));
        Runner.RunFrames(2);

        Assert.Null(image.Sprite);
        Assert.False(image.Enabled);
        Assert.Null(loader.Handle);
        Drop(image.GameObject);
    }

    [Fact]
    public void A_new_path_after_a_shown_one_releases_the_old_handle_once()
    {
        StartPackage();
        var (image, loader) = NewLoader();
        loader.Url = "remote/banner.png";
        RunUntilLoaded(loader);
        var first = loader.Handle!;

        loader.Url = Icon;
        RunUntilLoaded(loader);

        // Keeping the first handle in a variable lets the test see its release after the loader
        // has moved on. The duplicate count of 0 adds that it was released no more than once.
        Assert.True(first.IsReleased);
        Assert.Equal(0, AssetPackages.DuplicateReleaseCount);
        Drop(image.GameObject);
    }

    [Fact]
    public void A_failed_load_clears_the_released_picture_and_shows_the_element_empty()
    {
        StartPackage();
        var (image, loader) = NewLoader();
        loader.Url = "remote/banner.png";
        RunUntilLoaded(loader);
        Assert.NotNull(image.Sprite);

        // Nothing in this test writes such a file, so the load fails. The old banner must not stay
        // visible, because its handle is given up and the sprite would outlive its asset.
        loader.Url = "remote/missing.png";
        Assert.True(Runner.RunUntil(() => Manager.PendingRequestCount == 0, 30));

        Assert.Null(image.Sprite);
        Assert.False(image.Enabled);
        Assert.Null(loader.Handle);
        Drop(image.GameObject);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_path_on_an_element_without_its_kind_of_image_is_logged_and_shows_empty(bool texturePath)
    {
        StartPackage();
        // Makes paths under "ui/" texture paths. Icon starts with "ArtResources/", so it remains a
        // sprite path in the false case.
        ImgLoader.AddTexturePrefix("ui/");
        // A texture path needs a raw image, a sprite path an image: each element has only the other one.
        var host = new GameObject("Banner", typeof(RectTransform));
        Graphic element = texturePath ? host.AddComponent<Image>() : host.AddComponent<RawImage>();
        var loader = ImgLoader.Get(host)!;
        using var log = new TestSupport.LogRecorder();

        var path = texturePath ? "ui/icon.png" : Icon;
        loader.Url = path;
        Runner.RunFrames(3);

        // The message has to name both the path and the element, so that a wrong setup can be
        // found from the log. The pending count of 0 below shows that no request is left over.
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("Banner"));
        Assert.False(element.Enabled);
        Assert.Equal(0, Manager.PendingRequestCount);
        Assert.Null(loader.Handle);
        Drop(host);
    }

    [Fact]
    public void A_texture_prefix_loads_into_the_raw_image_and_sizes_it_when_asked()
    {
        StartPackage();
        ImgLoader.AddTexturePrefix("ArtResources/UI/");
        var raw = new GameObject("Raw", typeof(RectTransform)).AddComponent<RawImage>();
        var loader = ImgLoader.Get(raw.Transform)!;
        loader.autoSize = true;
        loader.emptyType = EmptyType.Transparent;
        // The empty look is applied by the frame loop, so one frame must run before the alpha is
        // read. Transparent empties by alpha 0 and a loaded picture brings it back to 1.
        Runner.RunFrame();
        Assert.Equal(0f, raw.Color.A);

        loader.Url = Icon;
        RunUntilLoaded(loader);

        Assert.Equal(ImgState.Texture, loader.State);
        Assert.Equal((4, 2), (raw.Texture!.Width, raw.Texture.Height));
        // With autoSize on, the RectTransform takes the pixel size of the texture, here 4x2.
        Assert.Equal(new System.Numerics.Vector2(4, 2), ((RectTransform)raw.Transform).SizeDelta);
        Assert.Equal(1f, raw.Color.A);
        Drop(raw.GameObject);
    }

    [Fact]
    public void The_finish_function_is_called_once_and_at_once_for_the_path_already_shown_and_an_empty_path_only_disposes_it()
    {
        StartPackage();
        using var lua = new LuaState();
        lua.Bind(typeof(ResourcesMgr).Assembly);
        var (image, loader) = NewLoader();
        // The counter is a Lua global, so the later chunks in the same state add to it. The steps
        // 1, 10 and 100 show in the total which function ran.
        Assert.True(lua.DoString("calls = 0 return function(s) calls = calls + 1 end", out LuaFunction? first, "test"));
        loader.finishCb = first;
        loader.Url = "remote/banner.png";
        RunUntilLoaded(loader);
        Assert.True(lua.DoString("return calls", out int calls, "test"));
        Assert.Equal(1, calls);
        // The callback is dropped after its call, so a caller has to set it again for the next
        // path.
        Assert.Null(loader.finishCb);

        Assert.True(lua.DoString("return function(s) calls = calls + 10 end", out LuaFunction? again, "test"));
        loader.finishCb = again;
        // The path is already shown, so the function runs inside this assignment: no frame passes
        // before the count is read, and 1 + 10 gives 11.
        loader.Url = "remote/banner.png";
        Assert.True(lua.DoString("return calls", out calls, "test"));
        Assert.Equal(11, calls);

        Assert.True(lua.DoString("return function(s) calls = calls + 100 end", out LuaFunction? never, "test"));
        loader.finishCb = never;
        // Clearing the path must not count as a finished load. The total stays at 11, where a call
        // would have made it 111.
        loader.Url = "";
        Assert.True(lua.DoString("return calls", out calls, "test"));
        Assert.Equal(11, calls);
        Assert.Null(image.Sprite);
        Assert.False(image.Enabled);
        Assert.Null(loader.Handle);
        Drop(image.GameObject);
    }

    [Fact]
    public void A_template_sets_how_empty_shows_and_the_sizing()
    {
        var json = """
            { "objects": [{ "name": "Icon", "transform": { "id": 1, "type": "RectTransform" }, "components": [
                { "id": 2, "type": "Image", "fields": {} },
                { "id": 3, "type": "Host.Resources.Images.ImgLoader", "fields": { "emptyType": "Transparent", "autoSize": true } }
            ] }] }
            """;
        // The template sets the loader's fields by name, with the enum written as its member name.
        // After one frame the alpha of 0 proves that the loaded values also take effect.
        var loader = SceneSerializer.Load(json)[0].GetComponent<ImgLoader>()!;

        Assert.Equal((EmptyType.Transparent, true), (loader.emptyType, loader.autoSize));
        Runner.RunFrame();
        Assert.Equal(0f, loader.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void A_loader_destroyed_before_it_started_has_its_handle_released_by_the_sweep()
    {
        StartPackage();
        var holder = new GameObject("Hidden", typeof(RectTransform));
        // The object is inactive before the loader is added, so the loader never starts, yet
        // assigning Url still loads and registers it with ImgLoaderManager.
        holder.SetActive(false);
        var image = holder.AddComponent<Image>();
        var loader = holder.AddComponent<ImgLoader>();
        loader.Url = "remote/banner.png";
        Assert.True(Runner.RunUntil(() => loader.Handle is not null, 30));
        Assert.Equal(1, ImgLoaderManager.Instance.Count);

        EngineObject.DestroyImmediate(holder);
        // The sweep counts unscaled time: a paused game is swept all the same.
        Time.TimeScale = 0;
        // Runs 6.1 seconds of frames, within which the sweep has to drop the destroyed loader from
        // the manager's count and release its handle.
        Runner.RunFor(6.1);

        Assert.Equal(0, ImgLoaderManager.Instance.Count);
        Assert.True(EverythingReleased());
    }
}
