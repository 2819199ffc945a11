namespace Engine;

/// <summary>The state machine asset of an animator: the clips its states play, in order, and its layers of states.</summary>
public sealed class AnimatorController(string name, IEnumerable<AnimationClip> clips) : EngineObject(name)
{
    private readonly AnimationClip[] _clips = clips.ToArray();

    /// <summary>Every clip of the controller in list order; a clip used by two states appears twice.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => _clips;

    /// <summary>The layers of states; a state plays the clip of its own name when the controller has one.</summary>
    public IReadOnlyList<AnimatorControllerLayer> Layers { get; init; } = [];
}
