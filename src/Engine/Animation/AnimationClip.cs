namespace Engine;

/// <summary>An animation by name and length; what it animates is the animator's business.</summary>
public sealed class AnimationClip(string name, float length) : EngineObject(name)
{
    private readonly List<AnimationEvent> _events = new();

    /// <summary>Seconds.</summary>
    public float Length { get; } = length;

    /// <summary>The clip's events, by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public void AddEvent(AnimationEvent animationEvent)
    {
        _events.Add(animationEvent);
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
    }
}

/// <summary>
/// A point of a clip (seconds from its start) at which the animator calls the method of that name on the
/// components of its object, with the one argument the method takes (the int, float or string here) or none.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName)
{
    public int IntParameter { get; init; }
    public float FloatParameter { get; init; }
    public string StringParameter { get; init; } = "";
}
