/*
 * Forwards each query to the mesh in Current, or gives a fixed answer when that is null, so
 * callers such as agents need no check of their own.
 */
using System.Numerics;
using Engine.Loop;

namespace Engine.Navigation;

/// <summary>The scene's navigation mesh. Without one, no point samples, every line is blocked and no path is found.</summary>
public static class NavMesh
{
    /// <summary>
    /// All 32 bits are set, so the mask test 1 &lt;&lt; area passes for areas 0 to 31.
    /// </summary>
    public const int AllAreas = -1;

    /// <summary>
    /// A new loop drops the mesh, so assign Current after creating the loop.
    /// </summary>
    static NavMesh() => GameLoop.Created += _ => Current = null;

    public static INavMesh? Current { get; set; }

    public static bool SamplePosition(Vector3 source, out NavMeshPoint hit, float maxDistance, int areaMask)
    {
        hit = default;
        return Current is { } mesh && mesh.SamplePosition(source, out hit, maxDistance, areaMask);
    }

    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshPoint hit, int areaMask)
    {
        if (Current is { } mesh) return mesh.Raycast(source, target, out hit, areaMask);
        // Hit stays false here although the line counts as blocked; go by the return value.
        hit = new NavMeshPoint { Position = source };
        return true;
    }

    public static bool IsOnMesh(Vector3 point, int areaMask) => Current is { } mesh && mesh.IsOnMesh(point, areaMask);

    public static bool FindPath(Vector3 source, Vector3 target, int areaMask, NavPath path)
    {
        if (Current is { } mesh) return mesh.FindPath(source, target, areaMask, path);
        // Clear sets Status to None, so NotFound must follow it.
        path.Clear();
        path.Status = NavPathStatus.NotFound;
        return false;
    }
}
