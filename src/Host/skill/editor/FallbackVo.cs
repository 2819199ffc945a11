namespace Host.Skill.Editor;

/// <summary>One undo entry: the target, the kind of change, the value to restore, the changed field's name and a list position.</summary>
public sealed class FallbackVo
{
    private readonly IFallback? _controller;
    private readonly Operation _operation;
    private readonly object? _value;
    private readonly string _propertyName;
    private readonly int _index;

    public FallbackVo(IFallback? ct, Operation op, object? value, string? propertyName, int index)
    {
        _controller = ct;
        _operation = op;
        _value = value;
        _propertyName = propertyName ?? "";
        _index = index;
    }

    public IFallback? Controller => _controller;
    public Operation Operation => _operation;
    public object? Value => _value;
    public string PropertyName => _propertyName;
    public int Index => _index;

    public FallbackYield TriggerUndo() =>
        _controller is null ? FallbackYield.Nothing : _controller.FallBack(_value, _operation, _propertyName, _index);

    public FallbackYield TriggerRedo() =>
        _controller is null ? FallbackYield.Nothing : _controller.ReFallBack(_value, _operation, _propertyName, _index);

    /// <summary>The same entry holding another value: what the opposite stack keeps.</summary>
    internal FallbackVo With(object? value) => new(_controller, _operation, value, _propertyName, _index);
}
