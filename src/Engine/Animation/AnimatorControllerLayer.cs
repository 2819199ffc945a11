namespace Engine.Animation;

/// <summary>One layer of an animator controller: its states by name (the first is the layer's default state) and its transitions.</summary>
public sealed class AnimatorControllerLayer(string name, IEnumerable<string> stateNames)
{
    public string Name { get; } = name;
    public IReadOnlyList<string> StateNames { get; } = stateNames.ToArray();

    /// <summary>In the order they are tried; transitions from any state first, then those of the playing state.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; init; } = [];
}
