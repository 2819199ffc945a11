namespace Engine.Tasks;

/// <summary>The waits a frame task can yield: <c>yield return Wait.Seconds(2);</c></summary>
public static class Wait
{
    /// <summary>The given number of seconds of scaled game time.</summary>
    public static SecondsWait Seconds(float seconds) => new(seconds);

    /// <summary>The given number of real seconds, whatever the time scale.</summary>
    public static RealSecondsWait RealSeconds(float seconds) => new(seconds);

    /// <summary>The given number of frames (1 is the same as yielding null).</summary>
    public static FramesWait Frames(int frames) => new(frames);

    /// <summary>Until the frame has been rendered.</summary>
    public static EndOfFrameWait EndOfFrame => EndOfFrameWait.Instance;

    /// <summary>Until after the next fixed (physics) step.</summary>
    public static FixedStepWait FixedStep => FixedStepWait.Instance;

    /// <summary>Until the first frame in which the condition holds.</summary>
    public static UntilWait Until(Func<bool> condition) => new(condition);
}
