namespace Engine.Android;

/// <summary>A failure on the Android side of a bridge call (a missing class or method, or an exception it threw).</summary>
public sealed class AndroidCallException(string message) : Exception(message);
