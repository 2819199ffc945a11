/*
 * Loads pictures by URL through ImageCacheManager against a loopback server and checks what lands
 * in the ImageCache folder. A request first looks for a file named after its URL; without one it
 * starts a download or joins the one under way, and the result is stored as PNG before later
 * requests read it from disk. Load wraps one request and runs frames until its callback came, with
 * null for a failure. The tests compare the textures, the files, the log and the number of server
 * requests.
 */
using System.Text.RegularExpressions;
using DevServer;
using Engine.Core;
using Engine.Rendering;
using Host.Boot;
using Host.Resources.Images;
using StbImageWriteSharp;
using TestSupport;

namespace Host.Tests.Resources.Images;

/// <summary>Pictures by URL through the cache folder, against a loopback server.</summary>
public class ImageCacheManagerTests : HostLoopbackTestBase
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private LogRecorder _log = null!;

    /// <summary>
    /// The recorder is made after the base set-up, since starting the runner resets the engine's
    /// log.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _log = new LogRecorder();
    }

    public override async Task DisposeAsync()
    {
        _log.Dispose();
        await base.DisposeAsync();
    }

    private static ImageCacheManager Cache => ImageCacheManager.Instance;

    private string Folder => Path.Combine(PersistentDir, "ImageCache");

    /// <summary>
    /// Asks the manager for the name, so the tests do not depend on how it is derived.
    /// </summary>
    private string FileOf(string url) => Path.Combine(Folder, Cache.GetFileNameFromUrl(url));

    private static byte[] Picture(int width, int height, byte red = 255) => Png.Encode(width, height, (_, _) => (red, 0, 0));

    /// <summary>Requests the URL and runs frames until the callback came; returns what it received.</summary>
    private Texture? Load(string url)
    {
        // A separate flag is needed because null is a valid answer: it means that no picture came.
        var done = false;
        Texture? received = null;
        Cache.LoadImage(url, t => (done, received) = (true, t));
        Assert.True(Runner.RunUntil(() => done, 30), url + " never called back");
        return received;
    }

    [Fact]
    public void Three_requests_in_one_frame_share_one_download_and_one_texture_in_order()
    {
        Server.MapBytes("/a.png", Picture(8, 4), "image/png");
        var url = Server.Url("/a.png");
        var calls = new List<(int, Texture?)>();
        for (var i = 0; i < 3; i++)
        {
            // The loop variable is shared by the lambdas, so without this copy each would record
            // 3.
            var n = i;
            Cache.LoadImage(url, t => calls.Add((n, t)));
        }

        Assert.True(Runner.RunUntil(() => calls.Count == 3, 30));

        Assert.Single(Server.RequestsTo("/a.png"));
        Assert.Equal([0, 1, 2], calls.Select(c => c.Item1));
        Assert.NotNull(calls[0].Item2);
        // Waiters on one download receive the same texture object, whereas each later load from
        // the cache makes a new one.
        Assert.All(calls, c => Assert.Same(calls[0].Item2, c.Item2));
        Assert.Equal((8, 4), (calls[0].Item2!.Width, calls[0].Item2!.Height));
        Assert.True(Cache.IsImageCached(url));
        // The first request starts the download; only the other two are logged as waiting.
        Assert.Equal(2, _log.Messages.Count(m => m == "图片正在下载中，加入等待队列: " + url));
    }

    [Fact]
    public void A_cached_url_calls_back_at_once_with_a_new_texture_and_no_request()
    {
        Server.MapBytes("/a.png", Picture(8, 4), "image/png");
        var url = Server.Url("/a.png");
        var first = Load(url);

        Texture? second = null;
        // No frame runs before the asserts, so a cached picture calls back inside LoadImage.
        Cache.LoadImage(url, t => second = t);

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Single(Server.RequestsTo("/a.png"));
        Assert.Contains("从缓存加载图片: " + url, _log.Messages);
    }

    // A 1×1 GIF with one white pixel.
    private static readonly byte[] Gif = Convert.FromHexString("47494638396101000100800000FFFFFF00000021F90401000000002C00000000010001000002024401003B");

    /// <summary>
    /// Collects what an image encoder writes, so that a test picture can be built within one table
    /// row.
    /// </summary>
    private static byte[] Written(Action<ImageWriter, MemoryStream> write)
    {
        using var stream = new MemoryStream();
        write(new ImageWriter(), stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Width and height differ in the first three rows, so swapped sides would be noticed. The raw
    /// input for the encoders has three bytes per pixel, for example 12 * 6 * 3 = 216.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Formats => new()
    {
        { "png", Picture(9, 3), 9, 3 },
        { "jpeg", Written((w, s) => w.WriteJpg(Enumerable.Repeat((byte)200, 12 * 6 * 3).ToArray(), 12, 6, ColorComponents.RedGreenBlue, s, 90)), 12, 6 },
        { "bmp", Written((w, s) => w.WriteBmp(new byte[5 * 4 * 3], 5, 4, ColorComponents.RedGreenBlue, s)), 5, 4 },
        { "gif", Gif, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_accepted_format_is_stored_as_png_and_a_png_as_it_came(string format, byte[] served, int width, int height)
    {
        Server.MapBytes("/p." + format, served, "image/" + format);
        var url = Server.Url("/p." + format);

        var texture = Load(url);

        Assert.Equal((width, height), (texture!.Width, texture.Height));
        var stored = File.ReadAllBytes(FileOf(url));
        // The first eight bytes show the stored format, whatever format was served.
        Assert.Equal(PngSignature, stored[..8]);
        // A PNG is written byte for byte as received, not encoded again.
        if (format == "png") Assert.Equal(served, stored);
        Assert.Equal((width, height), (Texture.FromImage(stored).Width, Texture.FromImage(stored).Height));
    }

    /// <summary>
    /// The first two rows are refused for their format and the last two for their size. Either side
    /// alone is enough: 33×8 is one pixel too wide, and 2×40 is too tall although narrow.
    /// </summary>
    public static TheoryData<string, byte[], string> Refusals => new()
    {
        { "webp", [.. "RIFF"u8, 0, 0, 0, 0, .. "WEBPVP8 "u8, 0, 0, 0, 0], "the answer is not a PNG, JPEG, GIF or BMP picture" },
        { "html", "<html>200 but a page</html>"u8.ToArray(), "the answer is not a PNG, JPEG, GIF or BMP picture" },
        { "wide", Picture(33, 8), "the PNG picture is 33×8 pixels, larger than the limit of 32 pixels a side (setting ImageCacheMaxSide)" },
        { "tall", Picture(2, 40), "the PNG picture is 2×40 pixels, larger than the limit of 32 pixels a side (setting ImageCacheMaxSide)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_picture_of_another_format_or_over_the_size_limit_is_refused_with_a_line_that_says_why(string name, byte[] served, string reason)
    {
        GameSetting.ImageCacheMaxSide = 32;
        // The content type says PNG for each row, so a refusal has to come from the bytes
        // themselves.
        Server.MapBytes("/" + name, served, "image/png");
        var url = Server.Url("/" + name);

        Assert.Null(Load(url));

        Assert.Equal(["图片下载失败: " + url + ", 错误: " + reason], _log.Errors);
        Assert.Empty(Directory.GetFiles(Folder));
        // The limit itself passes.
        Server.MapBytes("/square.png", Picture(32, 32), "image/png");
        Assert.Equal(32, Load(Server.Url("/square.png"))!.Height);
    }

    public static TheoryData<string> Failures => new() { "404", "truncated", "not an image" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_gives_every_waiter_nothing_leaves_no_file_and_the_next_request_retries(string failure)
    {
        // The real picture stays mapped beneath the fault. Each fault applies to one request, so
        // the next one succeeds.
        Server.MapBytes("/p.png", Picture(64, 64), "image/png");
        switch (failure)
        {
            case "404": Server.InjectFault("/p.png", Fault.Status(404, "<html>not found</html>", "text/html"), times: 1); break;
            case "truncated": Server.InjectFault("/p.png", Fault.TruncateAfterBytes(100), times: 1); break;
            default: Server.InjectFault("/p.png", Fault.Status(200, "<html>maintenance</html>", "text/html"), times: 1); break;
        }
        var url = Server.Url("/p.png");
        var calls = new List<Texture?>();
        Cache.LoadImage(url, calls.Add);
        Cache.LoadImage(url, calls.Add);

        Assert.True(Runner.RunUntil(() => calls.Count == 2, 30));

        // The two requests share the failed download, and both are told.
        Assert.Equal([null, null], calls);
        Assert.Empty(Directory.GetFiles(Folder));
        Assert.Contains(_log.Errors, e => e.StartsWith("图片下载失败: " + url + ", 错误: "));

        Assert.NotNull(Load(url));
        // One shared failed request and one retry: a failure is not remembered.
        Assert.Equal(2, Server.RequestsTo("/p.png").Count);
        Assert.Single(Directory.GetFiles(Folder));
    }

    [Fact]
    public void A_cache_file_that_no_longer_decodes_is_deleted_and_downloaded_again()
    {
        Server.MapBytes("/a.png", Picture(5, 5), "image/png");
        var url = Server.Url("/a.png");
        Directory.CreateDirectory(Folder);
        // The bare signature looks like the start of a PNG but holds no picture, so reading the
        // file fails at decoding.
        File.WriteAllBytes(FileOf(url), PngSignature);

        var texture = Load(url);

        Assert.Equal((5, 5), (texture!.Width, texture.Height));
        Assert.Single(Server.RequestsTo("/a.png"));
        Assert.Contains("加载纹理失败: " + FileOf(url), _log.Errors);
        Assert.Equal(PngSignature, File.ReadAllBytes(FileOf(url))[..8]);
        // More than eight bytes shows that the broken file was replaced, not just left in place.
        Assert.True(new FileInfo(FileOf(url)).Length > PngSignature.Length);
    }

    [Fact]
    public void A_changed_picture_is_not_fetched_until_its_cache_is_cleared()
    {
        Server.MapBytes("/a.png", Picture(4, 4), "image/png");
        var url = Server.Url("/a.png");
        Load(url);
        Server.MapBytes("/a.png", Picture(6, 6), "image/png");

        // The width is still 4: the file answers without asking the server whether the picture
        // changed.
        Assert.Equal(4, Load(url)!.Width);
        _log.Clear();
        // Clearing a URL that has no cache file does nothing and logs nothing.
        Cache.ClearCache(Server.Url("/never.png"));
        Assert.Empty(_log.Messages);

        Cache.ClearCache(url);
        Assert.Equal(["已清除缓存: " + url], _log.Messages);
        Assert.Equal(6, Load(url)!.Width);
        Assert.Equal(2, Server.RequestsTo("/a.png").Count);
    }

    /// <summary>
    /// Paths with parent steps, plain, encoded or with backslashes, and a query must not shape the
    /// file name. "long" stands for a path of 4000 letters, which would not fit in a file name.
    /// </summary>
    [Theory]
    [InlineData("/../../etc/passwd")]
    [InlineData("/%2e%2e%2f%2e%2e%2fx.png")]
    [InlineData("\\..\\..\\x.png")]
    [InlineData("/a.png?w=1&h=../../2")]
    [InlineData("long")]
    public void Every_url_maps_to_32_hex_digits_and_png_in_the_folder(string tail)
    {
        var url = Server.BaseUrl + (tail == "long" ? "/" + new string('a', 4000) : tail);

        var name = Cache.GetFileNameFromUrl(url);

        Assert.Matches(new Regex("^[0-9a-f]{32}\\.png$"), name);
        Assert.Equal(Path.GetFullPath(Folder), Path.GetDirectoryName(Path.GetFullPath(FileOf(url))));
        // No route is mapped, so the load fails; the next line then searches the whole user folder
        // for stray files.
        Assert.Null(Load(url));
        Assert.Empty(Directory.GetFiles(PersistentDir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Waiters_left_when_the_manager_is_destroyed_are_told_no_picture_comes()
    {
        Server.MapBytes("/slow.png", Picture(4, 4), "image/png");
        // Holds the answer back, so the download is still open when the manager is destroyed.
        Server.InjectFault("/slow.png", Fault.StallBeforeFirstByte());
        var url = Server.Url("/slow.png");
        var calls = new List<Texture?>();
        Cache.LoadImage(url, calls.Add);
        Cache.LoadImage(url, calls.Add);
        // Makes sure that the request has reached the server first. Its count is 1 because the
        // second caller waits on the same download.
        Assert.True(Runner.RunUntil(() => Server.RequestsTo("/slow.png").Count == 1, 30));

        EngineObject.Destroy(Cache.GameObject);
        Runner.RunFrame();

        // Destroying the manager answers its waiters with null, so no caller is left waiting.
        Assert.Equal([null, null], calls);
        Assert.Empty(Directory.GetFiles(Folder));
    }

    [Fact]
    public void The_cache_size_counts_the_files_directly_in_the_folder_and_clearing_all_empties_it()
    {
        Server.MapBytes("/a.png", Picture(4, 4), "image/png");
        var url = Server.Url("/a.png");
        Load(url);
        Directory.CreateDirectory(Path.Combine(Folder, "sub"));
        // These 1000 bytes lie one level down and must not be counted in the size.
        File.WriteAllBytes(Path.Combine(Folder, "sub", "x.bin"), new byte[1000]);

        Assert.Equal(new FileInfo(FileOf(url)).Length, Cache.GetCacheSize());

        Cache.ClearAllCache();
        Assert.Equal(0, Cache.GetCacheSize());
        // Clearing removes the subfolder as well but keeps the cache folder itself, since listing
        // a missing folder would throw.
        Assert.Empty(Directory.GetFileSystemEntries(Folder));
        Assert.Contains("所有图片缓存已清除", _log.Messages);
    }
}
