using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Navigation;

/// <summary>
/// Makes the scene's navigation mesh from its own stored rows (see <see cref="GridNavMesh.FromRows"/>): the first
/// row at the top, each further row one cell toward −z, the first row's outer corner at <see cref="TopLeft"/>
/// (x, z). The mesh is the scene's while the component is enabled.
/// </summary>
public sealed class WalkableGrid : Behaviour
{
    public string[] Rows = [];
    public float CellSize = 1f;
    public Vector2 TopLeft;
    public float Height;

    [DontSerialize]
    public GridNavMesh? Mesh { get; private set; }

    protected internal override void OnEnable()
    {
        try
        {
            Mesh ??= GridNavMesh.FromRows(Rows, CellSize, TopLeft, Height);
            NavMesh.Current = Mesh;
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            EngineLog.LogError($"The walkable grid of \"{Name}\" cannot be made: {e.Message}");
        }
    }

    protected internal override void OnDisable()
    {
        if (NavMesh.Current == Mesh && Mesh is not null) NavMesh.Current = null;
    }
}
