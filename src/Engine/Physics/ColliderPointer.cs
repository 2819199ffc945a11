using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>Receives presses of the primary pointer on its object's collider.</summary>
public interface IColliderPointerReceiver
{
    /// <summary>The pointer went down over the object's collider (the nearest one under it).</summary>
    void OnColliderPointerDown();

    /// <summary>The pointer that went down on the object's collider came up, wherever it is now.</summary>
    void OnColliderPointerUp();
}

/// <summary>
/// Sends primary-pointer presses to the objects whose colliders they hit: each frame before the update, a press
/// casts the main camera's ray through the pointer and the object of the nearest enabled 3D or 2D collider
/// receives down; the release goes to the same object.
/// </summary>
internal static class ColliderPointer
{
    private static GameObject? _pressed;

    static ColliderPointer() => GameLoop.Created += _ => _pressed = null;

    public static void Process()
    {
        if (Input.GetMouseButtonDown(0) && Camera.Main is { } camera)
        {
            _pressed = Nearest(camera.ScreenPointToRay(Input.MousePosition));
            Send(_pressed, down: true);
        }
        if (Input.GetMouseButtonUp(0) && _pressed is { } pressed)
        {
            _pressed = null;
            Send(pressed, down: false);
        }
    }

    /// <summary>The object of the nearest enabled 3D or 2D collider that the ray meets, or null.</summary>
    public static GameObject? Nearest(Ray ray)
    {
        GameObject? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var collider in Collider.All)
        {
            if (!collider.IsActiveAndEnabled || !collider.Raycast(ray, out var distance) || distance >= bestDistance) continue;
            best = collider.GameObject;
            bestDistance = distance;
        }
        // A 2D shape is met where the ray crosses the plane of its object.
        foreach (var shape in Shape2D.All)
        {
            if (!shape.IsActiveAndEnabled || MathF.Abs(ray.Direction.Z) < 1e-9f) continue;
            var distance = (shape.Transform.Position.Z - ray.Origin.Z) / ray.Direction.Z;
            if (distance < 0 || distance >= bestDistance) continue;
            var point = ray.GetPoint(distance);
            if (!shape.OverlapPoint(new System.Numerics.Vector2(point.X, point.Y))) continue;
            best = shape.GameObject;
            bestDistance = distance;
        }
        return best;
    }

    private static void Send(GameObject? target, bool down)
    {
        if (target is not { IsDestroyed: false, ActiveInHierarchy: true }) return;
        foreach (var c in target.ComponentList.ToArray())
        {
            if (c is not IColliderPointerReceiver handler || c is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (down) handler.OnColliderPointerDown();
                else handler.OnColliderPointerUp();
            }
            catch (Exception e) { EngineLog.LogException(e, c); }
        }
    }
}
