namespace Engine;

/// <summary>Plays the states of a controller on its object.</summary>
public sealed partial class Animator : Behaviour
{
    private AnimatorController? _controller;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _layers.Clear();
            ResetParameters();
        }
    }

    /// <summary>An animator on real time plays on while the game clock stands (time scale 0), as a fader does.</summary>
    public bool RunsOnRealTime { get; set; }
}
