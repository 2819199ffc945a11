using System.Numerics;

namespace Engine.Navigation;

/// <summary>The walkable surface that agents and point queries use. Area masks are bit sets of area indexes.</summary>
public interface INavMesh
{
    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="source"/> in the given areas.</summary>
    bool SamplePosition(Vector3 source, out NavMeshPoint hit, float maxDistance, int areaMask);

    /// <summary>
    /// Walks the straight line from <paramref name="source"/> to <paramref name="target"/> over the mesh; true when it is blocked,
    /// with <paramref name="hit"/> at the last walkable point before the edge.
    /// </summary>
    bool Raycast(Vector3 source, Vector3 target, out NavMeshPoint hit, int areaMask);

    /// <summary>Whether the point lies over a walkable part of the mesh in the given areas (its height aside).</summary>
    bool IsOnMesh(Vector3 point, int areaMask);

    /// <summary>
    /// Fills <paramref name="path"/> with the corners of a shortest way from <paramref name="source"/> to <paramref name="target"/>;
    /// false, with no corners, when either end is off the mesh or no way joins them.
    /// </summary>
    bool FindPath(Vector3 source, Vector3 target, int areaMask, NavPath path);

    /// <summary>The height of the mesh's surface.</summary>
    float SurfaceHeight { get; }
}
