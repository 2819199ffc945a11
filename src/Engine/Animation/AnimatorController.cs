using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The state machine asset of an animator: the clips its states play, in order, its parameters and its layers
/// of states and transitions.
/// </summary>
public sealed class AnimatorController(string name, IEnumerable<AnimationClip> clips) : EngineObject(name)
{
    private readonly AnimationClip[] _clips = clips.ToArray();

    /// <summary>Every clip of the controller in list order; a clip used by two states appears twice.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => _clips;

    /// <summary>The layers of states; a state plays the clip of its own name when the controller has one.</summary>
    public IReadOnlyList<AnimatorControllerLayer> Layers { get; init; } = [];

    /// <summary>The named values that transitions test, with their starting values.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters { get; init; } = [];
}

public enum AnimatorParameterKind
{
    Number,
    Flag,
    /// <summary>A flag that a transition testing it clears when it is taken.</summary>
    Trigger,
}

/// <summary>A named value of an animator: a number, a flag or a trigger, and its starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterKind Kind, float DefaultNumber = 0, bool DefaultFlag = false);

public enum ConditionTest
{
    /// <summary>The flag or trigger is set.</summary>
    IsSet,
    /// <summary>The flag is clear.</summary>
    IsClear,
    Greater,
    Less,
}

/// <summary>One test of a transition on a parameter (<see cref="Value"/> is the threshold of a number's tests).</summary>
public sealed record TransitionCondition(string Parameter, ConditionTest Test, float Value = 0);

/// <summary>
/// A way from one state (any state when <see cref="From"/> is null) to another: taken when every condition holds
/// and, when <see cref="ExitTime"/> is set, once the state has played that share of its clip. A transition from
/// any state never leads back into the state playing.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<TransitionCondition> Conditions)
{
    public float? ExitTime { get; init; }
}
