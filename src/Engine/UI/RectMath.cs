using System.Numerics;

namespace Engine.UI;

/// <summary>Conversions between screen points (pixels, origin bottom left) and UI rectangles of overlay canvases.</summary>
public static class RectMath
{
    /// <summary>
    /// The point of the rectangle's plane under a screen point, in the rectangle's local space. False when the
    /// plane is seen edge-on.
    /// </summary>
    public static bool ScreenToLocal(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenToWorld(rect, screenPoint, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The world point of the rectangle's plane under a screen point (overlay canvases: world units are pixels).</summary>
    public static bool ScreenToWorld(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        var normal = rect.Forward;
        var along = normal.Z;
        if (MathF.Abs(along) < 1e-6f) return false;
        var origin = new Vector3(screenPoint, 0);
        var distance = Vector3.Dot(rect.Position - origin, normal) / along;
        worldPoint = origin + new Vector3(0, 0, distance);
        return true;
    }

    public static bool ContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenToLocal(rect, screenPoint, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen point of a world point on an overlay canvas.</summary>
    public static Vector2 WorldToScreen(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
