namespace Engine.Android.Desktop;

public enum AndroidCallKind { CallStatic, GetStatic, SetStatic, Call, Get, Set }

/// <summary>One call that reached the desktop stand-in: on which class, which member, with what, from which thread.</summary>
public sealed record AndroidCall(AndroidCallKind Kind, string ClassName, string Member, object?[] Args, int ThreadId)
{
    public override string ToString() => $"{Kind} {ClassName}.{Member}({string.Join(", ", Args)})";
}
