/*
 * Checks the logo and background that the boot downloads once the init reply has been applied.
 * Each test gives the server an init reply whose gm_resource points to a picture list, then boots
 * the scene and waits for sprites on the two images of the start background. Further cases cover
 * the signed request form, rescaling of an adapting logo, and a second boot that takes its
 * pictures from the cache. The replies must be mapped before Boot is called, because the requests
 * start from the scene.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using DevServer;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.Boot;
using Host.LuaHost;
using TestSupport;

namespace Host.Tests.Boot;

/// <summary>The loading pictures that follow an applied init reply, shown on the start background of the boot scene.</summary>
public class LoadingPictureTests : BootTestBase, IAsyncLifetime
{
    protected LoopbackServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();

    private static Image Picture(string path) => GameObject.Find(path)!.GetComponent<Image>()!;

    /// <summary>
    /// Null means that no sprite is set, so one comparison covers both the picture's size and its
    /// absence.
    /// </summary>
    private static (int, int)? TextureSize(Image image) => image.Sprite is { } s ? (s.Texture.Width, s.Texture.Height) : null;

    /// <summary>
    /// Takes the whole init URL because one test uses the dev server instead of the loopback
    /// server.
    /// </summary>
    private void Boot(string initDomain)
    {
        WriteConfig(c =>
        {
            c["UseInit"] = true;
            c["InitDomain"] = initDomain;
        });
        LoadBootScene();
    }

    [Fact]
    public async Task The_dev_server_gives_the_loading_screen_its_logo_and_background()
    {
        var data = Path.Combine(Root, "init-data.json");
        // The dev server puts its own base address in place of {server}, as the check of CDNUrl
        // below shows.
        File.WriteAllText(data, """
            { "cdn": "{server}/cdn", "gm_resource": "{server}/index.php?s=game/index/loading", "GameSign": "w9dj", "isShowLoadingVideo": "1" }
            """);
        // Port 0 lets the system pick a free port, so the address is known only after the start
        // and is read from the host.
        await using var dev = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataPath = data });
        Boot(dev.InitUrl);
        var logo = Picture(PhpManager.LogoPath);
        var background = Picture(PhpManager.BackgroundPath);
        // One frame lets the layout settle before the size is taken. The background must keep that
        // size whatever the picture measures.
        Runner.RunFrame();
        var backgroundSize = ((RectTransform)background.Transform).Rect.Size;

        Assert.True(Runner.RunUntil(() => logo.Sprite is not null && background.Sprite is not null, 10));

        Assert.Equal(dev.BaseUrl + "/cdn", GameSetting.CDNUrl);
        Assert.Equal((320, 160), TextureSize(logo));
        Assert.True(logo.Enabled);
        Assert.Equal((720, 1280), TextureSize(background));
        Assert.Equal(backgroundSize, ((RectTransform)background.Transform).Rect.Size);
        Assert.Equal(Color.White, background.Color);
    }

    /// <summary>
    /// The code may be a number or text, but anything other than 200 rejects both pictures. The
    /// logo also needs the Cnft edition and a switch of 1, while the background depends on the code
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("200", "Cnft", "1", true, true)]
    [InlineData("\"200\"", "Cnft", "1", true, true)]
    [InlineData("200", "Cnft", "0", false, true)]
    [InlineData("200", "CN", "1", false, true)]
    [InlineData("500", "Cnft", "1", false, false)]
    public void The_picture_reply_is_used_by_its_code_and_the_logo_by_the_edition_and_the_switch(
        string code, string edition, string showLogo, bool logoShown, bool backgroundShown)
    {
        GameSetting.LanguageSign = edition;
        Server.MapText("/index.php", new JsonObject
        {
            ["data"] = new JsonObject { ["gm_resource"] = Server.Url("/pictures?x=1"), ["isShowLoadingVideo"] = showLogo },
        }.ToJsonString());
        // With three dollar signs only triple braces are filled in, so the braces of the JSON stay
        // literal.
        Server.MapText("/pictures", $$$"""
            {"code":{{{code}}},"data":{"game_logo":"{{{Server.Url("/logo.png")}}}","loading_page_image":[{"resource_url":"{{{Server.Url("/bg.png")}}}"}]}}
            """);
        Server.MapBytes("/logo.png", Png.Encode(40, 20, (_, _) => (255, 0, 0)), "image/png");
        Server.MapBytes("/bg.png", Png.Encode(36, 64, (_, _) => (0, 0, 255)), "image/png");
        GameSetting.InitSignKey = "pictureKey0001";
        Boot(Server.Url("/index.php?s=game/index/init"));

        Assert.True(Runner.RunUntil(() => Server.RequestsTo("/pictures").Count == 1, 10));
        // A fixed wait instead of a condition, because in some rows no picture is meant to appear.
        Runner.RunFor(2);

        var form = Server.RequestsTo("/pictures")[0].Form;
        // Checks the order of the fields as well as their names.
        Assert.Equal(["time", "channel", "sign", "game"], form.Select(f => f.Key));
        var fields = form.ToDictionary(f => f.Key, f => f.Value);
        // The signature is the MD5 of channel, time and key joined in that order, rebuilt here
        // from the fields that were sent.
        Assert.Equal(CommonUtils.md5(fields["channel"] + fields["time"] + "pictureKey0001"), fields["sign"]);
        Assert.Equal("w9dj", fields["game"]);
        Assert.Equal(logoShown ? (40, 20) : null, TextureSize(Picture(PhpManager.LogoPath)));
        // An arriving logo resizes its rectangle to the picture, 40 by 20; otherwise the 320 by
        // 160 of the scene remains.
        Assert.Equal(logoShown ? new Vector2(40, 20) : new(320, 160), ((RectTransform)Picture(PhpManager.LogoPath).Transform).SizeDelta);
        Assert.Equal(backgroundShown ? (36, 64) : null, TextureSize(Picture(PhpManager.BackgroundPath)));
    }

    [Fact]
    public void A_logo_that_adapts_to_the_screen_is_scaled_again_when_its_picture_arrives()
    {
        GameSetting.LanguageSign = "Cnft";
        Server.MapText("/index.php", new JsonObject
        {
            ["data"] = new JsonObject { ["gm_resource"] = Server.Url("/pictures"), ["isShowLoadingVideo"] = "1" },
        }.ToJsonString());
        Server.MapText("/pictures", $$$"""
            {"code":200,"data":{"game_logo":"{{{Server.Url("/logo.png")}}}","loading_page_image":[]}}
            """);
        Server.MapBytes("/logo.png", Png.Encode(40, 20, (_, _) => (255, 0, 0)), "image/png");
        Boot(Server.Url("/index.php?s=game/index/init"));
        var logo = Picture(PhpManager.LogoPath);
        // Attached before the wait for the picture, so a scale worked out only once, at the start,
        // would not fit the 40 by 20 texture.
        var adapt = logo.GameObject.AddComponent<Host.UI.Adapt.UIImageScaleAdapt>();
        Assert.True(Runner.RunUntil(() => TextureSize(logo) == (40, 20), 10));

        var match = adapt.canvasScale!.WidthOrHeightBlend;
        // The width counts for at most 9/16 of the height: at a height of 800 that is 450, even on
        // a wider screen.
        float sw = Math.Min(Screen.Width, 0.5625f * Screen.Height), sh = Screen.Height;
        // Converts screen pixels to canvas units by height or by width, depending on which side
        // the canvas scaler follows.
        var canvas = match == 1 ? 1280 / sh : match == 0 ? 720 / sw : 1f;
        // The larger ratio makes the logo cover the area. At 450 by 800 the ratios are 11.25 and
        // 40, so 40 is used; matched by height, it is multiplied by 1280 / 800 = 1.6 to give 64.
        Assert.Equal(Math.Max(sw / 40, sh / 20) * canvas, logo.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_second_boot_shows_the_loading_pictures_from_the_cache_without_a_download()
    {
        GameSetting.LanguageSign = "Cnft";
        Server.MapText("/index.php", new JsonObject
        {
            ["data"] = new JsonObject { ["gm_resource"] = Server.Url("/pictures"), ["isShowLoadingVideo"] = "1" },
        }.ToJsonString());
        Server.MapText("/pictures", $$$"""
            {"code":200,"data":{"game_logo":"{{{Server.Url("/logo.png")}}}","loading_page_image":[{"resource_url":"{{{Server.Url("/bg.png")}}}"}]}}
            """);
        Server.MapBytes("/logo.png", Png.Encode(40, 20, (_, _) => (255, 0, 0)), "image/png");
        Server.MapBytes("/bg.png", Png.Encode(36, 64, (_, _) => (0, 0, 255)), "image/png");
        Boot(Server.Url("/index.php?s=game/index/init"));
        Assert.True(Runner.RunUntil(() => Picture(PhpManager.BackgroundPath).Sprite is not null && Picture(PhpManager.LogoPath).Sprite is not null, 10));

        var second = RestartBoot();
        second.Loop.Scenes.LoadScene("Boot");
        // The null-conditional calls let the condition be tried before the objects of the new
        // scene exist.
        Assert.True(second.RunUntil(() => GameObject.Find(PhpManager.BackgroundPath)?.GetComponent<Image>()?.Sprite is not null
            && GameObject.Find(PhpManager.LogoPath)?.GetComponent<Image>()?.Sprite is not null, 10));

        Assert.Equal((40, 20), TextureSize(Picture(PhpManager.LogoPath)));
        Assert.Equal((36, 64), TextureSize(Picture(PhpManager.BackgroundPath)));
        // Two boots but one download of each picture, while the picture list itself is asked for
        // both times.
        Assert.Single(Server.RequestsTo("/logo.png"));
        Assert.Single(Server.RequestsTo("/bg.png"));
        Assert.Equal(2, Server.RequestsTo("/pictures").Count);
    }

    [Fact]
    public void Without_the_init_request_no_pictures_are_asked_for()
    {
        // The address points at the server although UseInit is not switched on here, so a request
        // made by mistake would be recorded.
        WriteConfig(c => c["InitDomain"] = Server.Url("/index.php?s=game/index/init"));
        LoadBootScene();
        Runner.RunFor(2);
        Assert.Empty(Server.Requests);
        // The boot still goes on to start the package without an init reply.
        Assert.Single(PackageStarts);
    }
}
