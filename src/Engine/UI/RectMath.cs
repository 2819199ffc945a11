using System.Numerics;
using Engine.Rendering;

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

    /// <summary>
    /// The point of the rectangle's plane under a screen point as seen through a camera, in the rectangle's local
    /// space. Rectangles of canvases are laid out in screen pixels (also when the canvas renders through a camera),
    /// so the camera matters only for a rectangle in the world, outside any canvas; null means no camera.
    /// </summary>
    public static bool ScreenToLocal(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (camera is null || rect.GameObject.GetComponentInParent<Canvas>() is not null) return ScreenToLocal(rect, screenPoint, out localPoint);
        localPoint = Vector2.Zero;
        var ray = camera.ScreenPointToRay(screenPoint);
        var normal = rect.Forward;
        var along = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(along) < 1e-6f) return false;
        var distance = Vector3.Dot(rect.Position - ray.Origin, normal) / along;
        if (distance < 0) return false;
        var local = rect.InverseTransformPoint(ray.Origin + ray.Direction * distance);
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
