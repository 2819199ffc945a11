using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Navigation;

/// <summary>How carefully an agent steers around other agents.</summary>
public enum AvoidanceQuality
{
    None,
    Low,
    Medium,
    Good,
    High,
}

/// <summary>
/// A navigation-mesh agent on a scene object: while it is enabled and on the scene's mesh, its velocity moves the
/// object over the mesh (sliding along edges, never off it), in game time, after the behaviours' updates. Its
/// steering settings are kept for the scripts and for agents that follow their own paths.
/// </summary>
public sealed class MeshAgent : Behaviour
{
    private static readonly List<MeshAgent> Moving = new();
    private static GameLoop? _hookedLoop;

    static MeshAgent() => GameLoop.Created += _ => Moving.Clear();

    public float Radius = 0.5f;
    public float Height = 2f;
    public float Acceleration = 8f;
    public float TurnSpeed = 120f;
    public bool BrakesOnArrival = true;
    public AvoidanceQuality Avoidance = AvoidanceQuality.High;
    public int AvoidancePriority = 50;
    public bool CrossesLinks = true;
    public bool TurnsObject = true;
    public bool Repaths = true;
    public int AreaMask = NavMesh.AllAreas;

    private Vector3 _velocity;

    /// <summary>The agent's own path object, filled by path queries.</summary>
    public NavPath Path { get; } = new();

    [DontSerialize]
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            IsStopped = false;
        }
    }

    /// <summary>Set by <see cref="Stop"/> until a velocity is given again.</summary>
    [DontSerialize]
    public bool IsStopped { get; private set; }

    /// <summary>Whether the agent is enabled on an active object that stands over a walkable part of the scene's mesh.</summary>
    public bool IsOnMesh => IsActiveAndEnabled && NavMesh.IsOnMesh(Transform.Position, AreaMask);

    /// <summary>Halts the agent where it stands.</summary>
    public void Stop()
    {
        _velocity = Vector3.Zero;
        IsStopped = true;
    }

    protected internal override void OnEnable()
    {
        if (_hookedLoop != GameLoop.Current)
        {
            _hookedLoop = GameLoop.Current;
            _hookedLoop.AfterUpdate += MoveAll;
        }
        if (!Moving.Contains(this)) Moving.Add(this);
    }

    protected internal override void OnDisable() => Moving.Remove(this);

    private static void MoveAll()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        for (var i = 0; i < Moving.Count; i++) Moving[i].Step(dt);
    }

    private void Step(float dt)
    {
        if (IsStopped || _velocity == Vector3.Zero || NavMesh.Current is not { } mesh) return;
        var from = Transform.Position;
        if (!mesh.IsOnMesh(from, AreaMask)) return;
        var move = new Vector3(_velocity.X, 0, _velocity.Z) * dt;
        if (!(move.LengthSquared() > 0) || !float.IsFinite(move.X) || !float.IsFinite(move.Z)) return;
        // Straight on when the way is clear, else along whichever axis still is.
        foreach (var step in (ReadOnlySpan<Vector3>)[move, new Vector3(move.X, 0, 0), new Vector3(0, 0, move.Z)])
        {
            var to = from + step;
            if (step == Vector3.Zero || mesh.Raycast(from, to, out _, AreaMask)) continue;
            Transform.Position = to;
            return;
        }
    }
}
