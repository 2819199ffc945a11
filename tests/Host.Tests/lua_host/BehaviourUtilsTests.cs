/*
 * Checks that BehaviourUtils runs frame tasks on the behaviour registered as its Instance, and
 * refuses to start one without a live host.
 */
using System.Collections;
using Engine.Core;
using Engine.Headless;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class BehaviourUtilsTests
{
    private readonly HeadlessRunner _runner = new();

    private sealed class Host : Behaviour { }

    private static IEnumerator Count(List<int> ticks)
    {
        // Has no end of its own, so the task finishes only by being stopped.
        for (var i = 0; ; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void Tasks_run_on_the_registered_host_until_stopped()
    {
        var host = new GameObject("boot").AddComponent<Host>();
        BehaviourUtils.Instance = host;
        var ticks = new List<int>();

        var task = BehaviourUtils.StartFrameTask(Count(ticks));
        Assert.Same(host, task.Owner);
        _runner.RunFrames(3);
        BehaviourUtils.StopFrameTask(task);
        _runner.RunFrames(3);
        // Stopping null is allowed and does nothing.
        BehaviourUtils.StopFrameTask(null);

        // Three frames give four ticks, one from the start and one per frame. The frames after the
        // stop add none.
        Assert.Equal([0, 1, 2, 3], ticks);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Starting_without_a_live_host_raises()
    {
        Assert.Throws<InvalidOperationException>(() => BehaviourUtils.StartFrameTask(Count(new List<int>())));
        var host = new GameObject("boot").AddComponent<Host>();
        BehaviourUtils.Instance = host;
        // Instance still refers to the destroyed host, so a check for a missing reference alone
        // would not catch this.
        EngineObject.DestroyImmediate(host.GameObject);
        Assert.Throws<InvalidOperationException>(() => BehaviourUtils.StartFrameTask(Count(new List<int>())));
    }
}
