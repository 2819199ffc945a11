/*
 * Plays sounds by URL through WebAudioClip components that Lua scripts drive, with a loopback
 * server as the source. Play starts a sound with three script functions, which note load,
 * completion and error in the Lua table "events"; Events reads that table back and RunUntilEvents
 * runs frames until it is long enough. The tests compare these notes with the static clip cache,
 * whose RefCount tells how many plays hold a clip, and with the engine log. A clip stays cached at
 * count zero until Clear drops it. The last tests cover WebAudioManager, which logs plays and
 * hands out ids.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Platform;
using Host.Resources.Audio;
using Lua.Core;
using TestSupport;

namespace Host.Tests.Resources.Audio;

/// <summary>Sounds by URL from a loopback server, played by components that the scripts drive.</summary>
public sealed class WebAudioClipTests : HostLoopbackTestBase, IDisposable
{
    /// <summary>
    /// One Lua state per test; it holds the component globals and the noted events.
    /// </summary>
    private readonly LuaState _lua = new();
    private LogRecorder _log = null!;

    public WebAudioClipTests()
    {
        _lua.Bind(typeof(WebAudioClip).Assembly);
        Assert.True(_lua.DoString("events = {}; function note(text) events[#events + 1] = text end"), _lua.LastError);
    }

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The runner resets the engine's log, so the recorder comes after it.
        _log = new LogRecorder();
    }

    /// <summary>A mono 16-bit WAV file of a quiet tone.</summary>
    internal static byte[] Wav(float seconds, int frequency = 8000)
    {
        // Wav(0.5f) has 4000 frames of two bytes each, so 8000 data bytes and a file of 8044.
        var frames = (int)(seconds * frequency);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The RIFF size leaves out its own eight-byte header: 4 bytes for WAVE, 24 for the format
        // chunk and 8 for the data header make 36, plus the samples.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // The fields in order: chunk size 16, PCM format 1, one channel, sample rate, bytes per
        // second, 2 bytes per frame and 16 bits per sample. Their order and widths are fixed by
        // the format, hence the casts to short.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(frequency); w.Write(frequency * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        // A 440 Hz sine with a peak of 3000, where 16 bits allow 32767.
        for (var i = 0; i < frames; i++) w.Write((short)(3000 * Math.Sin(i * 2 * Math.PI * 440 / frequency)));
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The object's name also becomes the Lua global, so two components in one test need different
    /// names.
    /// </summary>
    private WebAudioClip Component(string name = "speaker")
    {
        var clip = new GameObject(name).AddComponent<WebAudioClip>();
        Assert.True(_lua.SetGlobal(name, clip));
        return clip;
    }

    /// <summary>
    /// The tag tells the notes of several plays apart. The error function notes how many arguments
    /// it got, so "error 0" means that it was called with none.
    /// </summary>
    private void Play(string component, string url, string tag = "") =>
        Assert.True(_lua.DoString($$"""
            {{component}}:PlayAudio('{{url}}',
              function() note('{{tag}}load') end,
              function() note('{{tag}}done') end,
              function(...) note('{{tag}}error ' .. select('#', ...)) end)
            """), _lua.LastError);

    /// <summary>
    /// Needs an open Lua state; after the state is disposed, a test has to watch the component
    /// instead.
    /// </summary>
    private string[] Events()
    {
        Assert.True(_lua.DoString("return table.concat(events, '|')", out string? all), _lua.LastError);
        return all!.Split('|', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Accepts more events than asked for, since two may arrive in one frame; the caller then
    /// compares the exact list.
    /// </summary>
    private bool RunUntilEvents(int count) => Runner.RunUntil(() => Events().Length >= count, 10);

    [Fact]
    public void A_download_plays_is_cached_with_one_count_and_gives_it_back_when_it_ends()
    {
        var wav = Wav(0.5f);
        Server.MapBytes("/ding.wav", wav);
        var url = Server.Url("/ding.wav");
        var speaker = Component();

        Play("speaker", url);
        Assert.True(RunUntilEvents(1));

        Assert.Equal(["load"], Events());
        Assert.True(speaker.Source!.IsPlaying);
        Assert.Equal(1, WebAudioClip._audioClipCache[url].RefCount);
        Assert.Same(WebAudioClip._audioClipCache[url].Clip, speaker.Source.clip);
        // The whole log in order: download, clip creation, start of play, and only then the load
        // callback's line.
        Assert.Equal(
        [
            $"=======>开始从网络加载音频: URL={url}",
            $"=======>开始下载音频: URL={url}",
            $"=======>音频下载完成: URL={url}, 大小={wav.Length}字节",
            $"=======>音频剪辑创建成功: URL={url}, 长度=0.5秒, 频率=8000Hz, 通道=1",
            $"=======>开始播放音频: URL={url}",
            $"=======>PlayAudio LoadComplete ：{url}",
        ], _log.Messages);

        Assert.True(RunUntilEvents(2));
        Assert.Equal(["load", "done"], Events());
        // The ended play gives its count back and the component lets go of the clip, but the cache
        // entry remains for later plays.
        Assert.Equal(0, WebAudioClip._audioClipCache[url].RefCount);
        Assert.Null(speaker.Source.clip);
        Assert.Contains($"=======>PlayAudio PlayComplete：{url}", _log.Messages);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void A_second_component_finds_a_playing_url_cached_and_no_second_request_is_made()
    {
        Server.MapBytes("/ding.wav", Wav(1f));
        var url = Server.Url("/ding.wav");
        Component("first");
        var second = Component("second");
        Play("first", url, "1");
        Assert.True(RunUntilEvents(1));

        // Drops the first play's lines, so that the list below holds the second play's alone.
        _log.Clear();
        second.SetLoop(true);
        Play("second", url, "2");

        // No frame has run since the second play, so a cached clip calls back within PlayAudio
        // itself.
        Assert.Equal(["1load", "2load"], Events());
        Assert.Equal(2, WebAudioClip._audioClipCache[url].RefCount);
        Assert.Single(Server.Requests);
        // The logged count is 1 because the line is written before the second play adds its own;
        // the cache then shows 2.
        Assert.Equal(
        [
            $"=======>从缓存加载音频: URL={url}, 引用计数=1",
            $"=======>PlayAudio LoadComplete ：{url}",
            $"=======>LoadAndPlayAudio:{url}, Loop=True, Volume=1, Pitch=1",
        ], _log.Messages);
        Assert.True(second.Source!.IsPlaying);
    }

    [Fact]
    public void Two_downloads_of_one_url_share_the_first_clip_and_the_later_one_is_not_kept()
    {
        Server.MapBytes("/ding.wav", Wav(0.5f));
        var url = Server.Url("/ding.wav");
        var first = Component("first");
        var second = Component("second");
        // No frame runs between the two calls, so the second play finds no cached clip and starts
        // its own download.
        Play("first", url, "1");
        Play("second", url, "2");

        Assert.True(RunUntilEvents(2));

        Assert.Equal(2, Server.Requests.Count);
        Assert.Equal(2, WebAudioClip._audioClipCache[url].RefCount);
        // Both components hold the clip that was cached first. The later download finds the entry
        // and joins it, which raises the count to 2.
        Assert.Same(first.Source!.clip, second.Source!.clip);
        Assert.Contains($"=======>音频已在缓存中: URL={url}", _log.Messages);
        // Looks past the components at the voices that the output plays, which must use the shared
        // clip too.
        var output = (SilentSoundOutput)SoundOutput.Current;
        Assert.All(output.Voices, v => Assert.Same(first.Source.clip, v.Clip));
    }

    /// <summary>
    /// Each row holds the failure's name, the start of its log line with {0} for the URL, and the
    /// start of its warning. "missing" needs no case in the test, since no route is mapped for the
    /// path.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "missing", "=======>音频下载协议错误: URL={0}, 错误=HTTP/1.1 404 Not Found, 响应码=404", "=======>PlayAudio Error:Protocol Error: HTTP/1.1 404 Not Found" },
        { "cut short", "=======>音频数据处理错误: URL={0}, 错误=Body cut short after 100 of ", "=======>PlayAudio Error:Data Processing Error: Body cut short after 100 of " },
        { "not a sound", "=======>无法创建音频剪辑: URL={0}, 可能是格式不支持或文件损坏", "=======>PlayAudio Error:无法创建音频剪辑，可能是格式不支持" },
        { "refused", "=======>音频下载连接错误: URL={0}, 错误=", "=======>PlayAudio Error:" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_download_calls_on_error_without_arguments_logs_why_and_caches_nothing(string failure, string logged, string warning)
    {
        var url = Server.Url("/ding.wav");
        switch (failure)
        {
            case "cut short":
                Server.MapBytes("/ding.wav", Wav(0.5f));
                Server.InjectFault("/ding.wav", Fault.TruncateAfterBytes(100));
                break;
            case "not a sound":
                Server.MapText("/ding.wav", "<html>moved</html>");
                break;
            case "refused":
                // Disposing the server at once leaves an address on which nothing listens, so the
                // connection is refused.
                await using (var closed = await LoopbackServer.StartAsync()) url = closed.Url("/ding.wav");
                break;
        }
        Component();

        Play("speaker", url);
        Assert.True(RunUntilEvents(1));

        Assert.Equal(["error 0"], Events());
        Assert.Empty(WebAudioClip._audioClipCache);
        var messages = _log.Messages.ToList();
        // Compares only the start of the line, because some rows leave out the part that varies,
        // such as the full body length.
        var at = messages.FindIndex(m => m.StartsWith(string.Format(logged, url), StringComparison.Ordinal));
        Assert.True(at >= 0, string.Join("\n", messages));
        Assert.StartsWith(warning, Assert.Single(_log.Warnings));
        // Of the four failures, only this row also requires the line at error level.
        if (failure == "refused") Assert.Contains(messages[at], _log.Errors);
        // One more second of frames shows that the error function is not called again.
        Runner.RunFor(1);
        Assert.Equal(["error 0"], Events());
    }

    [Fact]
    public void A_destroyed_component_gives_its_count_back_and_releases_its_functions()
    {
        Server.MapBytes("/ding.wav", Wav(2f));
        var url = Server.Url("/ding.wav");
        var references = _lua.OpenReferenceCount;
        var speaker = Component();
        Play("speaker", url);
        Assert.True(RunUntilEvents(1));
        // The play holds its load, completion and error functions, one reference each.
        Assert.Equal(references + 3, _lua.OpenReferenceCount);

        EngineObject.Destroy(speaker.GameObject);
        // Runs frames so that the destruction takes effect before the count is read.
        Runner.RunFrames(2);

        Assert.Equal(0, WebAudioClip._audioClipCache[url].RefCount);
        Assert.Equal(references, _lua.OpenReferenceCount);
        // Three seconds would outlast the two-second sound, so a completion call still pending
        // would show up here.
        Runner.RunFor(3);
        Assert.Equal(["load"], Events());
    }

    [Fact]
    public void A_play_that_ends_after_its_scripts_state_closed_calls_none_of_its_functions()
    {
        Server.MapBytes("/ding.wav", Wav(0.5f));
        var url = Server.Url("/ding.wav");
        var speaker = Component();
        Play("speaker", url);
        Assert.True(RunUntilEvents(1));

        // Closes the state in mid-play. The wait that follows watches the component's clip,
        // because Events could no longer ask Lua.
        _lua.Dispose();
        Assert.True(Runner.RunUntil(() => speaker.Source!.clip is null, 10));

        Assert.Equal(0, WebAudioClip._audioClipCache[url].RefCount);
        Assert.Contains($"=======>PlayAudio PlayComplete：{url}", _log.Messages);
        Assert.Empty(_log.Errors);
        // The component still has to let go of functions whose state is gone; doing so must log no
        // error.
        EngineObject.Destroy(speaker.GameObject);
        Runner.RunFrames(2);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_deactivated_object_ends_its_play_and_gives_its_count_back()
    {
        Server.MapBytes("/ding.wav", Wav(2f));
        var url = Server.Url("/ding.wav");
        var speaker = Component();
        Play("speaker", url);
        Assert.True(RunUntilEvents(1));

        speaker.GameObject.SetActive(false);
        // Read without running a frame: deactivation gives the count back at once.
        Assert.Equal(0, WebAudioClip._audioClipCache[url].RefCount);
        speaker.GameObject.SetActive(true);
        // Activating the object again must not resume the old play or give its count back a second
        // time, which would leave -1.
        Runner.RunFor(3);

        Assert.Equal(["load"], Events());
        Assert.Equal(0, WebAudioClip._audioClipCache[url].RefCount);
        // The clip is still cached, so the new play counts at once, without a download.
        Play("speaker", url);
        Assert.Equal(1, WebAudioClip._audioClipCache[url].RefCount);
    }

    [Fact]
    public void A_second_play_stops_the_first_and_gives_its_count_back_once()
    {
        Server.MapBytes("/long.wav", Wav(2f));
        Server.MapBytes("/short.wav", Wav(0.3f));
        var longUrl = Server.Url("/long.wav");
        var references = _lua.OpenReferenceCount;
        var speaker = Component();
        Play("speaker", longUrl, "a");
        Assert.True(RunUntilEvents(1));

        Play("speaker", Server.Url("/short.wav"), "b");
        // Starting the second play gives back the first one's count at once, before the short
        // sound has arrived.
        Assert.Equal(0, WebAudioClip._audioClipCache[longUrl].RefCount);
        // The first play's three functions were let go when the second play's replaced them.
        Assert.Equal(references + 3, _lua.OpenReferenceCount);
        Assert.True(RunUntilEvents(3));
        // Runs past the end of the two-second sound: no "adone" may appear, and the count of the
        // stopped play must stay at 0, not fall to -1.
        Runner.RunFor(3);

        Assert.Equal(["aload", "bload", "bdone"], Events());
        Assert.Equal(0, WebAudioClip._audioClipCache[longUrl].RefCount);
        Assert.Equal(0, WebAudioClip._audioClipCache[Server.Url("/short.wav")].RefCount);
        Assert.False(speaker.Source!.IsPlaying);
    }

    [Fact]
    public void A_paused_play_keeps_its_clip_and_count_until_it_is_resumed_and_ends()
    {
        Server.MapBytes("/ding.wav", Wav(0.5f));
        var url = Server.Url("/ding.wav");
        var speaker = Component();
        Play("speaker", url);
        Assert.True(RunUntilEvents(1));

        speaker.Pause();
        // Two seconds are longer than the half-second sound, so a pause that was taken for an end
        // would show here.
        Runner.RunFor(2);
        Assert.Equal(["load"], Events());
        Assert.Equal(1, WebAudioClip._audioClipCache[url].RefCount);
        Assert.NotNull(speaker.Source!.clip);

        speaker.UnPause();
        Assert.True(speaker.Source.IsPlaying);
        Assert.True(RunUntilEvents(2));
        Assert.Equal(0, WebAudioClip._audioClipCache[url].RefCount);
    }

    [Fact]
    public void Stop_ends_a_paused_play_with_its_completion()
    {
        Server.MapBytes("/ding.wav", Wav(1f));
        var speaker = Component();
        Play("speaker", Server.Url("/ding.wav"));
        Assert.True(RunUntilEvents(1));
        speaker.Pause();
        Runner.RunFrames(3);

        // A paused sound does not reach its end by itself, so Stop must bring about the
        // completion; contrast deactivation, which gives none.
        speaker.Stop();

        Assert.True(RunUntilEvents(2));
        Assert.Equal(["load", "done"], Events());
    }

    /// <summary>
    /// Volume is held to 0 to 1 and pitch to -3 to 3. The blend is the percentage divided by 100
    /// and held to 0 to 1, so 150 gives 1, 50 gives 0.5 and -20 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, -4f, -3f, 150, 1f)]
    [InlineData(0.4f, 0.4f, 2f, 2f, 50, 0.5f)]
    [InlineData(-1f, 0f, 5f, 3f, -20, 0f)]
    public void Volume_pitch_and_blend_are_kept_in_their_ranges(float volume, float keptVolume, float pitch, float keptPitch, int percent, float blend)
    {
        var speaker = Component();
        speaker.SetVolume(volume);
        speaker.SetPitch(pitch);
        speaker.Set3D(percent);

        Assert.Equal((keptVolume, keptPitch, blend), (speaker.Source!.Volume, speaker.Source.Pitch, speaker.Source.spatialAmount));
        Assert.Equal(0f, speaker.Source.dopplerAmount);
        Assert.False(speaker.Source.playWhenAwake);
    }

    [Fact]
    public void The_tween_calls_set_the_volume_or_stop_at_once_and_call_back_once()
    {
        var speaker = Component();
        var references = _lua.OpenReferenceCount;
        speaker.SetVolume(0.6f);
        // Changes the source behind the component's back. TweenStart must bring back the 0.6 set
        // through the component, so the component has to keep that value itself.
        speaker.Source!.Volume = 0.1f;

        Assert.True(_lua.DoString("""
            assert(speaker:TweenStart(2, function() note('started') end) == nil)
            assert(speaker:TweenStop(2, function() note('stopped') end) == nil)
            """), _lua.LastError);

        // No frame has run, so both functions were called inside the script, whatever duration was
        // passed.
        Assert.Equal(["started", "stopped"], Events());
        Assert.Equal(0.6f, speaker.Source.Volume);
        Assert.Equal(references, _lua.OpenReferenceCount);
    }

    /// <summary>
    /// A member missing from the binding makes the script fail, and LastError then names the cause.
    /// The later asserts check that the values reached the source. The id has 36 characters: 32 hex
    /// digits and 4 hyphens.
    /// </summary>
    [Fact]
    public void The_scripts_reach_every_member()
    {
        var speaker = Component();
        Assert.True(_lua.DoString("""
            speaker:SetUseStreamAudio(true)
            speaker:SetLoop(true)
            speaker:SetVolume(0.5)
            speaker:SetPitch(2)
            speaker:Set3D(30)
            speaker:Pause()
            speaker:UnPause()
            speaker:Stop()
            assert(speaker.Source ~= nil)
            WebAudioClip.Clear()
            local id = WebAudioManager.Play('bgm', false, 1)
            assert(#id == 36)
            WebAudioManager.Stop(id); WebAudioManager.SetVolume(1, id); WebAudioManager.SetLoop(true, id)
            WebAudioManager.ResumeAudio(); WebAudioManager.CleanAudio()
            """), _lua.LastError);
        Assert.True(speaker.Source!.loop);
        Assert.Equal(0.5f, speaker.Source.Volume);
        Assert.Equal(2f, speaker.Source.Pitch);
        Assert.Equal(0.3f, speaker.Source.spatialAmount, 4);
    }

    /// <summary>
    /// With 20 entries nothing is dropped. With 21, the unheld ones all go and only the held one is
    /// left.
    /// </summary>
    [Theory]
    [InlineData(20, 20)]
    [InlineData(21, 1)]
    public void Clear_drops_the_unheld_clips_only_once_the_cache_is_over_twenty(int entries, int left)
    {
        var clips = new List<AudioClip>();
        // Unheld entries alternate between counts 0 and -1, so a count below zero must be treated
        // as free too. With 21 entries, u0 to u19 are free and u20 has count 1.
        for (var i = 0; i < entries; i++)
        {
            var clip = AudioClip.FromSamples(new float[8], 1, 8000, "c" + i);
            clips.Add(clip);
            // The last entry is held by a play.
            WebAudioClip._audioClipCache["u" + i] = new AudioClipData { Clip = clip, RefCount = i == entries - 1 ? 1 : i % 2 == 0 ? 0 : -1 };
        }

        WebAudioClip.Clear();

        Assert.Equal(left, WebAudioClip._audioClipCache.Count);
        Assert.Equal(entries - left, clips.Count(c => c.IsDestroyed));
        Assert.False(clips[^1].IsDestroyed);
        if (entries > 20)
        {
            // The clips are destroyed in the order in which they were added, with one line each.
            Assert.Equal(Enumerable.Range(0, entries - 1).Select(i => "=======> Destroy:u" + i), _log.Messages);
            // Dropping an entry must also free its samples, not just remove it from the
            // dictionary.
            Assert.All(clips.Take(entries - 1), c => Assert.False(c.SamplesLoaded));
        }
        else Assert.Empty(_log.Messages);
    }

    [Fact]
    public void The_web_manager_logs_each_play_with_a_fresh_hyphenated_id()
    {
        // The same name is played twice, so the ids cannot come from the name alone.
        var ids = new[] { WebAudioManager.Play("bgm", true, 0.5f), WebAudioManager.Play("bgm", false, 1f) };

        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id));
        Assert.NotEqual(ids[0], ids[1]);
        Assert.Equal(
        [
            ($"[WebAudio] Playing: bgm, Loop: True, ID: {ids[0]}", LogType.Log),
            ("Editor Mode: Simulating Play bgm", LogType.Warning),
            ($"[WebAudio] Playing: bgm, Loop: False, ID: {ids[1]}", LogType.Log),
            ("Editor Mode: Simulating Play bgm", LogType.Warning),
        ], _log.Entries);
    }

    /// <summary>
    /// Hides the base method. Because the class lists IDisposable again, a call through the
    /// interface lands here, so the base clean-up has to be called explicitly, after the recorder
    /// and the Lua state are closed.
    /// </summary>
    public new void Dispose()
    {
        _log.Dispose();
        _lua.Dispose();
        base.Dispose();
    }
}
