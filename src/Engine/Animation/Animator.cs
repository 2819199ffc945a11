using Engine.Core;
using Engine.Platform;

namespace Engine.Animation;

/// <summary>
/// Plays the states of a controller on its object. Its parameters are numbers, flags and triggers by name, as the
/// controller declares them; unknown names are logged and ignored.
/// </summary>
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

    private readonly Dictionary<string, float> _numbers = new();
    private readonly Dictionary<string, bool> _flags = new();
    private readonly Dictionary<string, bool> _triggers = new();
    private readonly HashSet<string> _reported = new();

    public void SetNumber(string name, float value)
    {
        if (Known(_numbers, name)) _numbers[name] = value;
    }

    public float GetNumber(string name) => _numbers.GetValueOrDefault(name);

    public void SetFlag(string name, bool value)
    {
        if (Known(_flags, name)) _flags[name] = value;
    }

    public bool GetFlag(string name) => _flags.GetValueOrDefault(name);

    /// <summary>Sets a trigger: it stays set until a transition testing it is taken, or it is cleared.</summary>
    public void FireTrigger(string name)
    {
        if (Known(_triggers, name)) _triggers[name] = true;
    }

    public void ClearTrigger(string name)
    {
        if (_triggers.ContainsKey(name)) _triggers[name] = false;
    }

    public bool IsTriggerSet(string name) => _triggers.GetValueOrDefault(name);

    private bool Known<T>(Dictionary<string, T> values, string name)
    {
        if (values.ContainsKey(name)) return true;
        if (_reported.Add(name)) EngineLog.LogWarning($"Animator on {Name}: parameter '{name}' does not exist.");
        return false;
    }

    private void ResetParameters()
    {
        _numbers.Clear();
        _flags.Clear();
        _triggers.Clear();
        if (_controller is null) return;
        foreach (var p in _controller.Parameters)
        {
            switch (p.Kind)
            {
                case AnimatorParameterKind.Number: _numbers[p.Name] = p.DefaultNumber; break;
                case AnimatorParameterKind.Flag: _flags[p.Name] = p.DefaultFlag; break;
                default: _triggers[p.Name] = false; break;
            }
        }
    }

    private bool Holds(TransitionCondition c) => c.Test switch
    {
        ConditionTest.IsSet => _flags.GetValueOrDefault(c.Parameter) || _triggers.GetValueOrDefault(c.Parameter),
        ConditionTest.IsClear => !_flags.GetValueOrDefault(c.Parameter),
        ConditionTest.Greater => _numbers.GetValueOrDefault(c.Parameter) > c.Value,
        ConditionTest.Less => _numbers.GetValueOrDefault(c.Parameter) < c.Value,
        _ => false,
    };

    private void UseTriggers(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (_triggers.ContainsKey(c.Parameter)) _triggers[c.Parameter] = false;
    }
}
