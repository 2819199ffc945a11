namespace Engine;

/// <summary>The state machine asset of an animator; here only the list of clips its states play, in order.</summary>
public sealed class AnimatorController(string name, IEnumerable<AnimationClip> clips) : EngineObject(name)
{
    private readonly AnimationClip[] _clips = clips.ToArray();

    /// <summary>Every clip of the controller in list order; a clip used by two states appears twice.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => _clips;
}
