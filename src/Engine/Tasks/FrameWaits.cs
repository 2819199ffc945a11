namespace Engine.Tasks;

/// <summary>A custom wait: the task stays suspended while <see cref="StillWaiting"/> is true (checked once per frame).</summary>
public interface IFrameWait
{
    bool StillWaiting { get; }
}

/// <summary>Waits the given number of seconds of scaled game time.</summary>
public sealed class SecondsWait(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given number of real seconds, whatever the time scale.</summary>
public sealed class RealSecondsWait(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given number of frames (1 is the same as yielding null).</summary>
public sealed class FramesWait(int frames)
{
    public int Frames { get; } = Math.Max(1, frames);
}

/// <summary>Resumes after the frame has been rendered.</summary>
public sealed class EndOfFrameWait
{
    public static readonly EndOfFrameWait Instance = new();
}

/// <summary>Resumes after the next fixed (physics) step.</summary>
public sealed class FixedStepWait
{
    public static readonly FixedStepWait Instance = new();
}

/// <summary>Resumes in the first frame in which the condition holds.</summary>
public sealed class UntilWait(Func<bool> condition) : IFrameWait
{
    public bool StillWaiting => !condition();
}
