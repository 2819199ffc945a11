using Engine.Android;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Host.Platform.Picker;
using Host.Platform.StandIn;
using Host.Tests.LuaHost;
using StbImageWriteSharp;

namespace Host.Tests.Platform;

public sealed class ImagePickerTests : LuaTestBase
{
    private readonly StandInSdkSettings _settings = new();
    private readonly UnimgpickerManager _manager;

    public ImagePickerTests()
    {
        // The delegate returns the same settings object each time, so a test steers later picks by
        // changing _settings.
        StandInImagePicker.Install(AndroidBridge.DesktopStandIn!, () => _settings);
        _manager = UnimgpickerManager.Instance;
        Set("m", _manager);
        Run("""
            got, failed = {}, {}
            function onPicked(path) got[#got + 1] = path end
            function onFailed(text) failed[#failed + 1] = text end
            """);
    }

    /// <summary>
    /// An empty table joins to an empty string, and dropping empty entries turns that into no items
    /// rather than one blank item.
    /// </summary>
    private string[] Got => Eval<string>("table.concat(got, '|')").Split('|', StringSplitOptions.RemoveEmptyEntries);
    private string[] Failed => Eval<string>("table.concat(failed, '|')").Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Sets both handles anew, since an answer uses one up, and runs frames until either table has
    /// an entry. The output name is pasted into Lua source, so it must not contain a quote.
    /// </summary>
    private void Pick(string output, int maxSize)
    {
        Run($"m.luaImageSuccHandle = onPicked; m.luaErrorHandle = onFailed; m:ImagePicker('选择图片', '{output}', {maxSize})");
        Assert.True(Runner.RunUntil(() => Got.Length + Failed.Length > 0, 30), "the picker did not answer");
    }

    [Fact]
    public void The_script_callback_serves_one_pick_and_the_host_listeners_every_one()
    {
        var host = new List<string>();
        _manager.Completed += host.Add;
        Run("m.luaImageSuccHandle = onPicked; m.luaErrorHandle = onFailed");
        // Counted after both handles are set, so using up the success handle must lower the figure
        // by exactly one.
        var references = Lua.OpenReferenceCount;

        _manager.OnComplete("/pics/a.png");
        _manager.OnComplete("/pics/b.png");

        Assert.Equal(["/pics/a.png", "/pics/b.png"], host);
        Assert.Equal(["/pics/a.png"], Got);
        Assert.Null(_manager.luaImageSuccHandle);
        Assert.Equal(references - 1, Lua.OpenReferenceCount);

        // The two successes left the error handle alone, so it still receives this failure.
        _manager.OnFailure("no more");
        Assert.Equal(["no more"], Failed);
    }

    [Fact]
    public void Scripts_may_listen_to_the_events_too()
    {
        // The function is kept in a Lua global because removal has to be given the same function
        // that was added.
        Run("listener = function(p) got[#got + 1] = 'listener ' .. p end; m:add_Completed(listener)");
        _manager.OnComplete("a");
        Run("m:remove_Completed(listener)");
        _manager.OnComplete("b");
        Assert.Equal(["listener a"], Got);
    }

    [Fact]
    public void Scripts_read_and_write_the_events_as_fields()
    {
        var host = new List<string>();
        _manager.Failed += host.Add;
        // An event without listeners reads as nil; the host's listener makes Failed read as
        // something else.
        Assert.True(Eval<bool>("m.Completed == nil and m.Failed ~= nil"));

        Run("m.Completed = function(p) got[#got + 1] = 'field ' .. p end");
        _manager.OnComplete("a");
        Assert.True(Eval<bool>("m.Completed ~= nil"));
        // Assigning nil empties the whole event, the host's listener included, which is why host
        // stays empty.
        Run("m.Failed = nil");
        _manager.OnFailure("gone");
        Run("m.Completed = nil");
        _manager.OnComplete("b");

        Assert.Equal(["field a"], Got);
        Assert.Empty(host);
    }

    [Fact]
    public void A_callback_that_raises_is_released_and_one_it_set_stays()
    {
        // The handler installs its successor and then raises. Cleaning up after the error must
        // release only the handler that ran: "a" goes to the first, "b" to the second, and "c"
        // finds none left.
        Run("""
            m.luaImageSuccHandle = function(p)
              got[#got + 1] = 'first ' .. p
              m.luaImageSuccHandle = function(q) got[#got + 1] = 'second ' .. q end
              error('picked badly')
            end
            """);

        _manager.OnComplete("a");
        _manager.OnComplete("b");
        _manager.OnComplete("c");

        Assert.Equal(["first a", "second b"], Got);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("picked badly"));
    }

    [Fact]
    public void After_ClearHandle_nothing_reaches_Lua_and_destroying_clears_too()
    {
        Run("m.luaImageSuccHandle = onPicked; m.luaErrorHandle = onFailed; m:ClearHandle()");
        _manager.OnComplete("a");
        _manager.OnFailure("b");
        Assert.Empty(Got);
        Assert.Empty(Failed);

        Run("m.luaErrorHandle = onFailed");
        GameObject.Destroy(_manager.GameObject);
        // Destruction takes effect as the frame runs, so the handle and the static instance are
        // checked only afterwards.
        Runner.RunFrames(1);
        Assert.Null(_manager.luaErrorHandle);
        Assert.Null(UnimgpickerManager.m_instance);
    }

    [Fact]
    public void Listeners_added_and_removed_from_many_threads_at_once_are_all_kept()
    {
        var calls = 0;
        UnimgpickerManager.ImageDelegate count = _ => Interlocked.Increment(ref calls);
        UnimgpickerManager.ImageDelegate dropped = _ => throw new InvalidOperationException("removed listener ran");
        // Every round adds both listeners and removes one. If concurrent changes overwrote each
        // other, the count would miss 400 or the dropped listener would still run and throw.
        Parallel.For(0, 400, i =>
        {
            _manager.Completed += count;
            _manager.Completed += dropped;
            _manager.Completed -= dropped;
        });

        _manager.OnComplete("x");
        Assert.Equal(400, calls);
    }

    [Fact]
    public void A_large_JPEG_comes_back_scaled_as_a_PNG_in_the_data_folder()
    {
        var source = PathOf("camera.jpg");
        var pixels = new byte[4000 * 3000 * 3];
        // Only the red byte of each three-byte pixel is set, giving a plain red picture whose
        // colour is easy to check after scaling.
        for (var i = 0; i < pixels.Length; i += 3) pixels[i] = 200;
        using (var file = File.Create(source))
            new ImageWriter().WriteJpg(pixels, 4000, 3000, StbImageWriteSharp.ColorComponents.RedGreenBlue, file, 80);
        _settings.ImagePicker.File = source;

        Pick("picked.png", 1024);

        var path = Assert.Single(Got);
        Assert.Equal(PathOf("picked.png"), path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        var image = DecodedImage.Decode(bytes, out _)!;
        // The longer side is brought to 1024, a factor of 0.256, so 3000 becomes 768 and the
        // proportions hold.
        Assert.Equal((1024, 768), (image.Width, image.Height));
        // JPEG compression is lossy, so red is allowed to be 10 off the 200 written.
        Assert.InRange(image.Rgba[0], 190, 210);
        var answer = Assert.Single(AndroidBridge.DesktopStandIn!.Calls, c => c.Member == "show");
        Assert.Equal(["选择图片", "picked.png", 1024], answer.Args);
    }

    [Fact]
    public void The_sample_picture_is_picked_by_default_and_kept_at_its_size()
    {
        // The limit of 2048 exceeds both sides of the sample, and the picture must not be enlarged
        // to meet it.
        Pick("sample.png", 2048);

        var image = DecodedImage.Decode(File.ReadAllBytes(Assert.Single(Got)), out _)!;
        Assert.Equal((640, 480), (image.Width, image.Height));
    }

    /// <summary>
    /// Each row gives the kind of source picture, the output name, the size limit and a piece of
    /// the expected reason.
    /// </summary>
    public static TheoryData<string, string, int, string> Failures => new()
    {
        { "text", "picked.png", 512, "not a PNG or JPEG image" },
        { "missing", "picked.png", 512, "does not exist" },
        { "sample", "../x.png", 512, "is not a plain file name" },
        { "sample", "sub/x.png", 512, "is not a plain file name" },
        { "sample", "..", 512, "is not a plain file name" },
        { "sample", "picked.png", 0, "maxSize must be positive" },
        { "large", "picked.png", 512, "over the limit" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_pick_that_cannot_be_made_answers_OnFailure_with_the_reason(string picture, string output, int maxSize, string reason)
    {
        // A null file leaves the built-in sample in use, so those rows fail because of the output
        // name or the size, not the picture.
        _settings.ImagePicker.File = picture switch
        {
            "text" => Write("notes.png", "just some text, not a picture"),
            "missing" => PathOf("gone.png"),
            "large" => Write("large.png", new string('x', 2000)),
            _ => null,
        };
        // The limit lies between the short text file and the 2000-byte one, so only the "large"
        // row is meant to hit it.
        _settings.ImagePicker.MaxBytes = 1000;

        Pick(output, maxSize);

        Assert.Empty(Got);
        Assert.Contains(reason, Assert.Single(Failed));
        // This is where "../x.png" would have landed, one folder above the root.
        Assert.False(File.Exists(Path.Combine(Root, "..", "x.png")));
        Assert.False(File.Exists(PathOf("picked.png")));
    }

    [Theory]
    [InlineData(StandInPickOutcome.Cancel, "用户取消")]
    [InlineData(StandInPickOutcome.Failure, "stand-in failure")]
    public void A_cancel_or_failure_answer_reaches_the_error_callback(StandInPickOutcome outcome, string text)
    {
        _settings.ImagePicker.Outcome = outcome;
        Pick("picked.png", 512);
        Assert.Equal([text], Failed);
    }

    [Fact]
    public void A_silent_answer_calls_nothing()
    {
        _settings.ImagePicker.Outcome = StandInPickOutcome.Silent;
        // Pick cannot be used here, as it fails when no answer comes.
        Run("m.luaImageSuccHandle = onPicked; m.luaErrorHandle = onFailed; m:ImagePicker('t', 'p.png', 512)");
        // Waiting for the UI thread and then running frames gives a stray answer time to arrive,
        // so the empty tables mean something.
        AndroidBridge.DesktopStandIn!.UiThread.WaitIdle();
        Runner.RunFrames(5);
        Assert.Empty(Got);
        Assert.Empty(Failed);
    }

    [Fact]
    public void Without_the_plugin_the_pick_fails_at_once()
    {
        AndroidBridge.Backend = null;
        Run("m.luaErrorHandle = onFailed; m:ImagePicker('t', 'p.png', 512)");
        // Checked without running a frame, so the failure has to be reported within the call
        // itself.
        Assert.Contains("ClassNotFoundException", Assert.Single(Failed));
    }
}
