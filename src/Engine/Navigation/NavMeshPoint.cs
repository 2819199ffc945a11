using System.Numerics;

namespace Engine.Navigation;

/// <summary>The answer of a navigation-mesh query: the point found, its distance from the query point and its area mask.</summary>
public struct NavMeshPoint
{
    public Vector3 Position;
    public float Distance;
    public int Mask;
    public bool Hit;
}
