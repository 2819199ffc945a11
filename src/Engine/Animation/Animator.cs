namespace Engine;

/// <summary>Plays the states of a controller on its object.</summary>
public sealed partial class Animator : Behaviour
{
    public AnimatorController? Controller { get; set; }
}
