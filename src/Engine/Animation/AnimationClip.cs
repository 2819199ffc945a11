namespace Engine;

/// <summary>An animation by name and length; what it animates is the animator's business.</summary>
public sealed class AnimationClip(string name, float length) : EngineObject(name)
{
    /// <summary>Seconds.</summary>
    public float Length { get; } = length;
}
