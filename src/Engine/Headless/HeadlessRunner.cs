using Engine.Loop;
using Engine.Platform;

namespace Engine.Headless;

/// <summary>
/// Runs the frame loop without a window on a virtual clock: each frame advances time by <see cref="Step"/>,
/// as fast as the processor goes. Creating one resets the engine, so each test starts clean.
/// </summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(double stepSeconds = 0.02, int screenWidth = Screen.DefaultWidth, int screenHeight = Screen.DefaultHeight)
    {
        Step = TimeSpan.FromTicks((long)Math.Round(stepSeconds * TimeSpan.TicksPerSecond));
        Clock = new VirtualClock();
        Loop = new GameLoop(Clock);
        Screen.SetSize(screenWidth, screenHeight);
    }

    public GameLoop Loop { get; }
    public VirtualClock Clock { get; }
    public TimeSpan Step { get; set; }

    /// <summary>
    /// While background I/O is in flight, each frame first waits up to this long (real time) for it to post
    /// something, so that a healthy loopback transfer is never outrun by virtual time; a stalled one costs
    /// this much real time per frame.
    /// </summary>
    public TimeSpan IoGrace { get; set; } = TimeSpan.FromMilliseconds(2);

    /// <summary>Runs one frame after advancing the clock by one step.</summary>
    public void RunFrame()
    {
        if (Loop.PendingIo > 0) Loop.WaitForPost(IoGrace);
        Clock.Advance(Step);
        Loop.RunFrame();
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !Loop.HasQuit; i++) RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of virtual real time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.Seconds + seconds - 1e-9;
        while (Clock.Seconds < end && !Loop.HasQuit) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="limitSeconds"/> of virtual time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds = 60)
    {
        var end = Clock.Seconds + limitSeconds;
        while (!condition())
        {
            if (Clock.Seconds >= end || Loop.HasQuit) return condition();
            RunFrame();
        }
        return true;
    }
}
