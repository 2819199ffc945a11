/*
 * Checks when and where the result of a WebRequest reaches the game. The transfer runs outside the
 * frame loop and posts its completion to it; the result becomes visible only when a frame handles
 * that post, on the main thread. The tests look just before and after that frame, let a frame task
 * wait on the operation, and replace the loop while a request is still under way.
 */
using System.Collections;
using Engine.Core;
using Engine.Headless;
using Engine.Loop;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public class WebRequestDeliveryTests : LoopbackTestBase
{
    [Fact]
    public void Completion_arrives_on_the_main_thread_inside_a_frame()
    {
        Server.MapText("/v", "1");
        using var request = WebRequest.Get(Server.Url("/v"));
        var op = request.Send();
        (int Thread, int Frame)? seen = null;
        op.Completed += _ => seen = (Environment.CurrentManagedThreadId, Time.FrameCount);

        // Waits for the post without running a frame, so the checks below see a finished transfer
        // whose result is not yet delivered.
        Assert.True(Runner.Loop.WaitForPost(TimeSpan.FromSeconds(10)), "the transfer posted nothing");
        Assert.False(op.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal("", request.ResponseText);
        Assert.Null(seen);

        Runner.RunFrame();

        Assert.True(op.IsDone);
        // The test runs frames on its own thread, so an equal thread id and frame number prove
        // that the handler ran inside RunFrame.
        Assert.Equal((Environment.CurrentManagedThreadId, Time.FrameCount), seen);
        var late = 0;
        // A handler added after completion is called at once, with no further frame; it adds 1
        // only if the text is already readable.
        op.Completed += o => late += o.Request.ResponseText == "1" ? 1 : -1;
        Assert.Equal(1, late);
    }

    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public List<string> Steps { get; } = new();

        public IEnumerator Fetch()
        {
            using var request = WebRequest.Get(Url);
            var sentIn = Time.FrameCount;
            // The task resumes here once the operation is done. The using keeps the request open
            // across the wait and disposes it when the method ends.
            yield return request.Send();
            Steps.Add($"{request.IsDone} {request.ResponseCode} {request.ResponseText} later={Time.FrameCount > sentIn}");
        }
    }

    [Fact]
    public void Frame_task_resumes_when_the_operation_is_done()
    {
        Server.MapText("/config.json", "{}");
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        fetcher.Url = Server.Url("/config.json");

        var task = fetcher.StartFrameTask(fetcher.Fetch());

        Assert.True(Runner.RunUntil(() => task.IsDone, 30));
        Assert.Equal(["True 200 {} later=True"], fetcher.Steps);
    }

    [Fact]
    public async Task Request_outliving_its_loop_harms_nothing()
    {
        Server.InjectFault("/stall", Fault.StallBeforeFirstByte());
        var request = WebRequest.Get(Server.Url("/stall"));
        request.Timeout = 1;
        var oldLoop = Runner.Loop;
        var op = request.Send();
        var completions = 0;
        op.Completed += _ => completions++;
        // Makes sure that the request has reached the server and is really stalled before the loop
        // is replaced.
        Assert.True(Runner.RunUntil(() => Server.Requests.Count == 1, 30));

        // The new runner brings its own loop, and from here on the old one runs no more frames.
        var next = new HeadlessRunner();
        using var log = new LogRecorder();
        await Server.DisposeAsync();
        // The old loop's pending count must drop to zero without frames, once the transfer ends
        // through the server's shutdown or its timeout.
        Assert.True(SpinWait.SpinUntil(() => oldLoop.PendingIo == 0, TimeSpan.FromSeconds(10)));
        next.RunFor(2);
        request.Dispose();
        next.RunFrames(2);

        // The completion belonged to the old loop, so the operation stays unfinished, its handler
        // is never called and the new loop gains no pending work.
        Assert.False(op.IsDone);
        Assert.Equal(0, completions);
        Assert.Equal(0, next.Loop.PendingIo);
        Assert.Empty(log.Errors);
    }
}
