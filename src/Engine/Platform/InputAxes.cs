namespace Engine.Platform;

/// <summary>
/// Named input axes made from held keys: "Horizontal" is −1 with the left arrow or A held, 1 with the right arrow or
/// D held, 0 with neither or both. The value follows the keys at once, without smoothing.
/// </summary>
public static partial class Input
{
    public const string HorizontalAxis = "Horizontal";

    private static readonly HashSet<string> UnknownAxesLogged = new();

    /// <summary>The value of a named axis this frame, from −1 to 1; an unknown name is logged once and gives 0.</summary>
    public static float AxisValue(string name)
    {
        if (name == HorizontalAxis)
        {
            var value = 0f;
            if (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A)) value -= 1;
            if (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D)) value += 1;
            return value;
        }
        lock (UnknownAxesLogged)
            if (UnknownAxesLogged.Add(name)) EngineLog.LogError($"Input axis '{name}' is not set up; it reads 0.");
        return 0;
    }
}
