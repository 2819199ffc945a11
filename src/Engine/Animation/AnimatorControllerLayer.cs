namespace Engine;

/// <summary>One layer of an animator controller: its states by name; the first is the layer's default state.</summary>
public sealed class AnimatorControllerLayer(string name, IEnumerable<string> stateNames)
{
    public string Name { get; } = name;
    public IReadOnlyList<string> StateNames { get; } = stateNames.ToArray();
}
