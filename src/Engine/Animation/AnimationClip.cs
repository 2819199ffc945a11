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

    private readonly List<ClipCurve> _curves = new();

    /// <summary>The keyed values of the clip, for the clip player.</summary>
    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Keys a value of the object at <paramref name="path"/> below the player ("" for its own object).</summary>
    public void AddCurve(string path, ClipProperty property, params ClipKey[] keys) =>
        _curves.Add(new ClipCurve(path, property, keys.OrderBy(k => k.Time).ToArray()));
}

/// <summary>What a clip curve keys: a transform's local position, Euler angles or scale, or the object's active state (x above 0.5).</summary>
public enum ClipProperty
{
    LocalPosition,
    LocalEulerAngles,
    LocalScale,
    Active,
}

/// <summary>A keyed value at a time of a clip.</summary>
public readonly record struct ClipKey(float Time, System.Numerics.Vector3 Value);

/// <summary>Keys of one value of one object; positions, angles and scales run straight between keys, the active state steps.</summary>
public sealed record ClipCurve(string Path, ClipProperty Property, ClipKey[] Keys)
{
    public System.Numerics.Vector3 Sample(float time)
    {
        if (Keys.Length == 0) return default;
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Length; i++)
        {
            if (time >= Keys[i].Time) continue;
            var a = Keys[i - 1];
            var b = Keys[i];
            if (Property == ClipProperty.Active) return a.Value;
            var t = (time - a.Time) / (b.Time - a.Time);
            return System.Numerics.Vector3.Lerp(a.Value, b.Value, t);
        }
        return Keys[^1].Value;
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
