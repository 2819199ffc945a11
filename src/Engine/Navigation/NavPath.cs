using System.Numerics;

namespace Engine.Navigation;

/// <summary>Whether a path query found a way to its end.</summary>
public enum NavPathStatus
{
    /// <summary>No query has filled the path, or it was cleared.</summary>
    None,
    /// <summary>The corners lead from the start to the end.</summary>
    Found,
    /// <summary>An end lies off the mesh or the end cannot be reached: no corners.</summary>
    NotFound,
}

/// <summary>
/// The answer of a path query: the turning points from the start to the end, both included. The corner buffer
/// is kept between queries so that asking again allocates nothing once it has grown.
/// </summary>
public sealed class NavPath
{
    private Vector3[] _corners = new Vector3[16];

    public int CornerCount { get; private set; }
    public NavPathStatus Status { get; internal set; }

    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>A copy of the corners.</summary>
    public Vector3[] GetCorners() => Corners.ToArray();

    public void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.None;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[CornerCount++] = corner;
    }
}
