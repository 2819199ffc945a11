using Engine.Loop;
using Engine.Platform;

namespace Host.Skill.Editor.Orders;

/// <summary>
/// A timed segment of a skill's timeline, in milliseconds from the skill's start. Orders compare by their
/// fields but hash by identity, so an order is never a key of a set or map: anything that refers to an order
/// across edits holds its <see cref="Id"/>.
/// </summary>
public abstract partial class AEOrderData : IFallback
{
    private static long _idIndex = -1;

    // A new loop starts the identifiers again from its wall clock, as at the start of a run.
    static AEOrderData() => GameLoop.Created += _ => _idIndex = -1;

    public long Id = GetIndex();
    public OrderType OrderType;
    public float StartTime;
    public float PlayTime = 1000;
    public ModifyType ModifyType = ModifyType.All;
    private float _ShowPlayTime;

    /// <summary>The duration as the timeline shows it: <see cref="PlayTime"/> until something sets another.</summary>
    public float ShowPlayTime
    {
        get => _ShowPlayTime == 0 ? PlayTime : _ShowPlayTime;
        set => _ShowPlayTime = value;
    }

    /// <summary>
    /// The next order identifier: the first of a run is the wall clock's UTC time in 100-ns ticks since
    /// 1970-01-01 plus one, each later one one more.
    /// </summary>
    protected static long GetIndex()
    {
        if (_idIndex < 0) _idIndex = Time.WallClockUtc.Ticks - 621355968000000000;
        return ++_idIndex;
    }

    /// <summary>An independent copy of <paramref name="order"/> with every public field and a new <see cref="Id"/>.</summary>
    public static T CopyOrder<T>(T order) where T : AEOrderData
    {
        ArgumentNullException.ThrowIfNull(order);
        var copy = (T)order.Copy();
        copy.ForgetPrivateState();
        return copy;
    }

    /// <summary>
    /// A field-by-field copy with a new <see cref="Id"/>: the shown play time itself (so that a copy that follows
    /// <see cref="PlayTime"/> goes on following it), arrays as new arrays, scene objects as the same objects.
    /// </summary>
    internal AEOrderData Copy()
    {
        var copy = (AEOrderData)MemberwiseClone();
        copy.Id = GetIndex();
        copy.CopyOwnedParts();
        return copy;
    }

    /// <summary>The copy of <paramref name="source"/> as its own class.</summary>
    protected static T CopyOf<T>(AEOrderData source) where T : AEOrderData =>
        source as T is { } typed ? (T)typed.Copy() : throw new ArgumentException($"{source?.GetType().Name ?? "none"} is not a {typeof(T).Name}", nameof(source));

    /// <summary>Replaces what a copy would otherwise share with its source (arrays, the editor link).</summary>
    protected virtual void CopyOwnedParts()
    {
    }

    /// <summary>Resets the private state that a copy of the skill does not carry.</summary>
    protected virtual void ForgetPrivateState()
    {
    }

    /// <summary>Compares the fields that every order shares; the classes add their own.</summary>
    protected bool SameTimes(AEOrderData other) =>
        StartTime == other.StartTime && PlayTime == other.PlayTime && ShowPlayTime == other.ShowPlayTime;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public virtual FallbackYield FallBack(object? value, Operation operation, string propertyName, int index) =>
        FieldSwap.Swap(this, propertyName, value);

    public virtual FallbackYield ReFallBack(object? value, Operation operation, string propertyName, int index) =>
        FieldSwap.Swap(this, propertyName, value);

    /// <summary>
    /// The start-time rule against the skill that holds the order; true when the time was acceptable as it
    /// stood, false when the rule moved the order. <paramref name="dt"/> is non-zero for a drag on the timeline.
    /// </summary>
    public virtual bool CheckStartTime(int totalTime, AESkillData skillData, int dt, bool engineComputer) => true;

    /// <summary>The order's inspector panel; <paramref name="repaintImmediately"/> asks the window to repaint at once.</summary>
    public virtual void DrawUI(AESkillData curSkill, ref bool repaintImmediately)
    {
    }

    /// <summary>
    /// A copy of <paramref name="cloneObj"/> (the order itself); with a skill given, the copy is also placed in
    /// that skill where its kind allows.
    /// </summary>
    public virtual AEOrderData? Clone(AEOrderData cloneObj, AESkillData? skillData) => (AEOrderData)Activator.CreateInstance(GetType())!;

    /// <summary>Logs an editor message as an error on the engine log.</summary>
    protected static void Refuse(string message) => EngineLog.LogError(message);
}

public static class OrderExtensions
{
    /// <summary>The order's clone as the class the caller expects; none when it yields nothing or another class.</summary>
    public static T? Clone<T>(this T order, AESkillData? skillData) where T : AEOrderData => order.Clone(order, skillData) as T;
}
