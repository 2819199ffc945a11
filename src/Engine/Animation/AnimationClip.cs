using Engine.Core;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// An animation by name and length: its events and the keys it sets on its animator's object (the sprite and
/// colour of the first component there with a writable <c>Sprite</c> or <c>Color</c>). A key holds until the next.
/// </summary>
public sealed class AnimationClip(string name, float length) : EngineObject(name)
{
    private readonly List<AnimationEvent> _events = new();
    private readonly List<SpriteKey> _sprites = new();
    private readonly List<ColorKey> _colors = new();

    /// <summary>Seconds.</summary>
    public float Length { get; } = length;

    /// <summary>A looping clip starts over at its end; another holds its last keys.</summary>
    public bool Loops { get; init; } = true;

    /// <summary>The clip's events, by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public IReadOnlyList<SpriteKey> SpriteKeys => _sprites;
    public IReadOnlyList<ColorKey> ColorKeys => _colors;

    public void AddEvent(AnimationEvent animationEvent)
    {
        _events.Add(animationEvent);
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public void AddKey(SpriteKey key)
    {
        _sprites.Add(key);
        _sprites.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public void AddKey(ColorKey key)
    {
        _colors.Add(key);
        _colors.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The sprite keyed at <paramref name="seconds"/> into the clip: the last key at or before it, or null.</summary>
    public Sprite? SpriteAt(float seconds)
    {
        Sprite? found = null;
        foreach (var k in _sprites)
        {
            if (k.Time > seconds) break;
            found = k.Sprite;
        }
        return found;
    }

    /// <summary>The colour at <paramref name="seconds"/>: blended in a straight line between the keys around it; null without keys.</summary>
    public Color? ColorAt(float seconds)
    {
        if (_colors.Count == 0) return null;
        if (seconds <= _colors[0].Time) return _colors[0].Color;
        for (var i = 1; i < _colors.Count; i++)
        {
            var b = _colors[i];
            if (seconds > b.Time) continue;
            var a = _colors[i - 1];
            var t = b.Time > a.Time ? (seconds - a.Time) / (b.Time - a.Time) : 1f;
            return Color.Lerp(a.Color, b.Color, t);
        }
        return _colors[^1].Color;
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

/// <summary>A sprite shown from <see cref="Time"/> seconds of a clip on.</summary>
public sealed record SpriteKey(float Time, Sprite? Sprite);

/// <summary>A colour reached at <see cref="Time"/> seconds of a clip.</summary>
public sealed record ColorKey(float Time, Color Color);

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
