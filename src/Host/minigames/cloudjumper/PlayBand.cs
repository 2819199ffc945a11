using System.Globalization;
using System.Numerics;
using Engine.Platform;
using Engine.Rendering;

namespace Host.Minigames.CloudJumper;

/// <summary>The band of x the character and the clouds keep to: the view's width, at most 3 units either side, less 0.5.</summary>
internal static class PlayBand
{
    public static (float MinX, float MaxX) FromMainCamera()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            EngineLog.LogError("There is no main camera to measure the play band by; it is -2.5 to 2.5.");
            return (-2.5f, 2.5f);
        }
        var topRight = camera.ScreenToWorldPoint(new Vector3(Screen.Width, Screen.Height, 0));
        var bottomLeft = camera.ScreenToWorldPoint(Vector3.Zero);
        EngineLog.Log("WorldSize: " + Format(topRight));
        EngineLog.Log("WorldSize2: " + Format(bottomLeft));
        return (MathF.Max(bottomLeft.X, -3) + 0.5f, MathF.Min(topRight.X, 3) - 0.5f);
    }

    private static string Format(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X}, {p.Y}, {p.Z})");
}
