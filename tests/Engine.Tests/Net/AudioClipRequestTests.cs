/*
 * Downloads sounds from the loopback server through AudioClipRequest and checks the clip or the
 * kind of failure. Run sends a request and runs frames until it is done; the caller then disposes
 * it. A transfer and its decoding are judged apart: Result tells how the transfer went, while Clip
 * and DecodeError tell whether the bytes were a playable sound. The theories ask for AAC on
 * purpose, so that only the content can reveal the real format.
 */
using Engine.Audio;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public class AudioClipRequestTests : LoopbackTestBase
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    // The sound is asked for as AAC, the type the game's scripts name, whatever the server holds.
    private static AudioClipRequest AskAsAac(string url, bool streamed)
    {
        var request = AudioClipRequest.Get(url, AudioFormat.Aac);
        request.Streamed = streamed;
        return request;
    }

    private AudioClipRequest Run(AudioClipRequest request)
    {
        // The request finishes only while frames run, so sending is followed by RunUntil; the URL
        // in the message tells which request hung.
        request.Send();
        Assert.True(Runner.RunUntil(() => request.IsDone, 30), $"{request.Url} did not finish");
        return request;
    }

    [Theory]
    [InlineData("tone.wav", false, 22050, 1)]
    [InlineData("tone.ogg", false, 22050, 1)]
    [InlineData("tone-stereo.ogg", true, 44100, 2)]
    [InlineData("tone.mp3", true, 22050, 1)]
    public void A_sound_file_arrives_as_a_clip_decoded_by_its_content_whatever_type_was_asked(string file, bool streamed, int frequency, int channels)
    {
        var bytes = Fixture(file);
        // The route has no file extension, so the address gives no hint of the format either. Its
        // last segment becomes the clip's name, checked below.
        Server.MapBytes("/sound", bytes);

        using var request = Run(AskAsAac(Server.Url("/sound"), streamed));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Type keeps what was asked for and is not corrected to the format found.
        Assert.Equal(AudioFormat.Aac, request.Type);
        Assert.Equal(bytes.Length, request.DownloadedBytes);
        var clip = Assert.IsType<AudioClip>(request.Clip);
        // A streamed clip arrives without its samples loaded, an ordinary one with them.
        Assert.Equal(streamed, !clip.SamplesLoaded);
        Assert.Equal((frequency, channels), (clip.Frequency, clip.Channels));
        // A range is used because the encoded formats need not keep the exact length; MP3, for
        // one, pads the sound.
        Assert.InRange(clip.Length, 0.49f, 0.61f);
        Assert.Equal("sound", clip.Name);
    }

    [Theory]
    [InlineData("not a sound", false)]
    [InlineData("not a sound", true)]
    [InlineData("adts", false)]
    [InlineData("mp4", true)]
    [InlineData("broken wav", false)]
    public void A_body_that_is_no_playable_sound_gives_no_clip(string body, bool streamed)
    {
        byte[] bytes = body switch
        {
            "adts" => [0xFF, 0xF1, 0x50, 0x80, 0x02, 0x1F, 0xFC, 0x21, 0x00, 0x49],
            "mp4" => [0, 0, 0, 0x20, .. "ftypM4A "u8.ToArray(), 0, 0, 0, 0],
            "broken wav" => Fixture("tone.wav")[..30],
            _ => "definitely not a sound"u8.ToArray(),
        };
        Server.MapBytes("/sound", bytes);

        using var request = Run(AskAsAac(Server.Url("/sound"), streamed));

        // The transfer itself went well and all bytes were counted; only the missing clip and
        // DecodeError show that decoding failed.
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(bytes.Length, request.DownloadedBytes);
        Assert.Null(request.Clip);
        Assert.False(string.IsNullOrEmpty(request.DecodeError));
    }

    [Fact]
    public void A_missing_file_is_a_protocol_error_with_its_status()
    {
        // No route is mapped for this path, so the server answers 404.
        using var request = Run(AudioClipRequest.Get(Server.Url("/none.wav"), AudioFormat.Wav));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Contains("404", request.Error);
        Assert.Null(request.Clip);
    }

    [Fact]
    public async Task Nobody_listening_is_a_connection_error()
    {
        string url;
        // Starting a server and disposing it yields an address with a port that was just given up,
        // so nothing answers there.
        await using (var closed = await LoopbackServer.StartAsync()) url = closed.Url("/sound");

        using var request = Run(AudioClipRequest.Get(url, AudioFormat.Wav));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        Assert.Null(request.Clip);
    }

    [Fact]
    public void A_body_cut_short_is_a_data_processing_error()
    {
        Server.MapBytes("/sound", Fixture("tone.wav"));
        // The fault lets 100 bytes through after the 200 status has been sent, so the response
        // code is known although the body never completes.
        Server.InjectFault("/sound", Fault.TruncateAfterBytes(100));

        using var request = Run(AudioClipRequest.Get(Server.Url("/sound"), AudioFormat.Wav));

        // A plain WebRequest reports the same fault as a ConnectionError, so code that handles
        // both kinds of request must expect both results.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Contains("cut short", request.Error);
        Assert.Equal(100, request.DownloadedBytes);
        Assert.Null(request.Clip);
    }
}
