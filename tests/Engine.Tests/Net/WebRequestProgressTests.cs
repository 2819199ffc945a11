/*
 * Checks progress, abort, time-out and disposal of a web request against a loopback server whose
 * faults hold the reply at a chosen point. Each test sets up a route or a fault, then sends, then
 * runs frames through Runner until a condition holds or the limit given to RunUntil is used up.
 * Nothing awaits the operation: its state is polled between frames, so a request that hangs ends
 * in a failed assertion.
 */
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public class WebRequestProgressTests : LoopbackTestBase
{
    [Fact]
    public void Known_length_progress_is_the_received_fraction_and_abort_ends_the_stall()
    {
        Server.MapBytes("/bundle", new byte[1000]);
        // The stall after 250 of 1000 bytes keeps the transfer in flight at a known point, where
        // progress must be 250 / 1000 = 0.25.
        Server.InjectFault("/bundle", Fault.StallAfterBytes(250));
        using var request = WebRequest.Get(Server.Url("/bundle"));
        var op = request.Send();

        Assert.True(Runner.RunUntil(() => request.DownloadedBytes == 250, 30));
        // The extra frames show that the operation stays pending during the stall, not just on the
        // frame in which the last byte came in.
        Runner.RunFrames(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.25f, request.DownloadProgress);
        Assert.Equal(0.25f, op.Progress);

        request.Abort();
        Assert.True(Runner.RunUntil(() => op.IsDone, 30));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Chunked_body_of_unknown_length_shows_rising_progress()
    {
        // The cast wraps at 256, so item 256 is 0 again; the varied bytes make lost or swapped
        // pieces show up in the comparison below.
        var body = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        Server.MapBytes("/slow", body);
        Server.InjectFault("/slow", Fault.SlowChunks(100, TimeSpan.FromMilliseconds(40)));
        using var request = WebRequest.Get(Server.Url("/slow"));
        var op = request.Send();

        var seen = new List<float>();
        // Each pass waits for the end or for a value above the last one kept; an empty list counts
        // as 0. If neither comes in time, RunUntil returns false and the loop ends with the
        // operation unfinished, which the next assertion catches.
        while (!op.IsDone && Runner.RunUntil(() => op.IsDone || request.DownloadProgress > seen.LastOrDefault(), 30))
            if (!op.IsDone) seen.Add(request.DownloadProgress);

        Assert.True(op.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("chunked", request.GetResponseHeader("Transfer-Encoding"));
        Assert.Equal(body, request.ResponseBytes);
        Assert.True(seen.Count >= 3, $"progress seen: {string.Join(", ", seen)}");
        // With no length to divide by, progress must still be above 0 and below 1 while the body
        // arrives; 1 is kept for the finished request.
        Assert.All(seen, p => Assert.InRange(p, float.Epsilon, 0.999f));
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Time_out_is_measured_on_the_frame_clock()
    {
        Server.InjectFault("/init", Fault.StallBeforeFirstByte());
        using var request = WebRequest.Get(Server.Url("/init"));
        request.Timeout = 2;
        var op = request.Send();
        var completions = 0;
        op.Completed += _ => completions++;

        // 1.9 s stops just short of the limit of 2 s. No frame has run before Send, so the clock
        // can be compared with the limit directly; the 0.05 s leaves room for the frame that
        // crosses it.
        Runner.RunFor(1.9);
        Assert.False(op.IsDone);
        Assert.True(Runner.RunUntil(() => op.IsDone, 1));

        Assert.InRange(Runner.Clock.Seconds, 2.0, 2.05);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Runner.RunFrames(3);
        Assert.Equal(1, completions);
        // One request at the server means that the time-out did not lead to a second try.
        Assert.Single(Server.Requests);
    }

    [Fact]
    public void Dispose_in_flight_releases_waiters_and_twice_is_harmless()
    {
        Server.InjectFault("/stall", Fault.StallBeforeFirstByte());
        var request = WebRequest.Get(Server.Url("/stall"));
        var op = request.Send();
        Runner.RunFrames(2);

        request.Dispose();
        request.Dispose();

        Assert.True(Runner.RunUntil(() => op.IsDone, 30));
        // Result can still be read after disposal, while the response bytes and a new Send throw.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Throws<ObjectDisposedException>(() => request.ResponseBytes);
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    [Fact]
    public void Form_upload_progress_reaches_one_once_sent()
    {
        Server.InjectFault("/up", Fault.StallBeforeFirstByte());
        using var request = WebRequest.PostForm(Server.Url("/up"), [new("blob", new string('x', 200_000))]);
        Assert.Equal(0f, request.UploadProgress);
        request.Send();

        Assert.True(Runner.RunUntil(() => Server.RequestsTo("/up").Count == 1, 30));
        Assert.True(Runner.RunUntil(() => request.UploadProgress == 1f, 30));
        // The body is "blob=" with 5 characters plus 200,000 of x, which need no escaping.
        Assert.Equal(200_005, Server.Requests[0].Body.Length);
        // The server holds back its reply, so the upload can be complete while the request is not.
        Assert.False(request.IsDone);
    }
}
