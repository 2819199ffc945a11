using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using Engine.Navigation;
using Engine.Platform;
using Engine.Scenes;
using Lua.Binding;
using Lua.References;

namespace Host.Scene;

/// <summary>
/// Walks a unit along paths the scripts ask for: a straight line when nothing is in the way, else a path over the
/// navigation mesh, stopping a given distance short and, when the target cannot be reached, trying points ever
/// nearer the unit. With its agent enabled the agent carries the unit; without, the unit moves itself in real time.
/// </summary>
[LuaExport]
public class PlayerController : Behaviour
{
    private const float Tiny = 0.00001f;

    public MeshAgent? agent;
    [DontSerialize] public NavPath? path;
    [DontSerialize] public Action? _onComplete;
    private LuaCallbackSlot _onLuaComplete;
    public int _pathIndex;
    public float speed = 2.4f;
    public bool _canMove;
    public Transform? modelTrans;
    public Transform? realTrans;
    [StoredField] internal Vector3 dir;
    [StoredField] internal Vector3 newVelocity;
    [StoredField] internal bool isFindPath;
    [StoredField] internal Vector3 targetPoint;
    [DontSerialize] internal Vector3[]? newArray;
    [StoredField] internal int tryLimit = 99;
    [StoredField] internal int tryTimes;
    [DontSerialize] internal readonly List<GameObject> pathGoList = new();

    // Where calculations go while the scripts have given no path object (an agent assigned beforehand).
    private readonly NavPath _scratch = new();

    [DontSerialize]
    public LuaFunction? onLuaComplete { get => _onLuaComplete.Function; set => _onLuaComplete.Function = value; }

    protected override void Awake()
    {
        if (agent is null)
        {
            agent = GetComponent<MeshAgent>() ?? GameObject.AddComponent<MeshAgent>();
            agent.Radius = 0.4f;
            agent.Height = 1.7f;
            agent.Acceleration = 0f;
            agent.TurnSpeed = 360f;
            agent.BrakesOnArrival = true;
            agent.Avoidance = AvoidanceQuality.None;
            agent.AvoidancePriority = 1;
            agent.CrossesLinks = true;
            agent.TurnsObject = false;
            agent.Repaths = true;
            agent.AreaMask = 15;
            path = agent.Path;
        }
        agent.Enabled = false;
    }

    /// <summary>The corners of the way to (x, y, z) that stops <paramref name="distance"/> short of it, the unit's position first; null for none.</summary>
    public Vector3[]? CaculatePath(float x, float y, float z, float distance)
    {
        if (agent is null) return null;
        var target = new Vector3(x, y, z);
        targetPoint = target;
        agent.Enabled = true;
        if (!agent.IsOnMesh) return null;

        var from = Transform.Position;
        Vector3[]? result;
        if (!NavMesh.Raycast(from, target, out _, agent.AreaMask))
            result = StraightLine(from, target, distance);
        else
        {
            var query = path ?? _scratch;
            isFindPath = NavMesh.FindPath(from, target, agent.AreaMask, query);
            var found = isFindPath;
            if (!found)
            {
                var back = Direction(target, from);
                tryTimes = 0;
                while (!found && tryTimes < tryLimit)
                {
                    tryTimes++;
                    targetPoint += back;
                    found = NavMesh.FindPath(from, targetPoint, agent.AreaMask, query);
                }
            }
            result = query.GetCorners();
            if (distance > 0 && result.Length >= 2) result = StopShort(result, distance);
        }
        newArray = result;
        agent.Enabled = false;
        return result;
    }

    private static Vector3[]? StraightLine(Vector3 from, Vector3 target, float distance)
    {
        if (distance <= 0) return [from, target];
        if (Vector3.Distance(from, target) <= distance) return null;
        return [from, target - Direction(from, target) * distance];
    }

    private static Vector3[] StopShort(Vector3[] corners, float distance)
    {
        var a = corners[^2];
        var b = corners[^1];
        var g = Vector3.Distance(a, b);
        var u = g <= Tiny ? Vector3.Zero : (b - a) / g;
        if (distance < g)
        {
            corners[^1] = b - u * distance;
            return corners;
        }
        return corners[..^1];
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var offset = to - from;
        var length = offset.Length();
        return length <= Tiny ? Vector3.Zero : offset / length;
    }

    public void Move() => Move(null);

    public void Move(Action? complete)
    {
        if (newArray is null) throw new InvalidOperationException("No path to walk: CaculatePath found none.");
        _onComplete = complete;
        _pathIndex = 1;
        _canMove = true;
    }

    protected override void Update()
    {
        if (!_canMove || newArray is not { } corners) return;
        if (_pathIndex >= corners.Length)
        {
            EndWalk();
            return;
        }
        var corner = corners[_pathIndex];
        var reach = speed * Time.UnscaledDeltaTime;
        var position = Transform.Position;
        if (agent is { Enabled: true })
        {
            dir = Direction(position, corner);
            newVelocity = dir * speed;
            agent.Velocity = newVelocity;
        }
        else
        {
            position = MoveToward(position, corner, reach);
            Transform.Position = position;
        }
        if (Vector3.Distance(position, corner) < reach)
        {
            Transform.Position = corner;
            _pathIndex++;
            // The agent would carry the unit past the corner before the next step turns it.
            if (agent is { Enabled: true }) agent.Velocity = Vector3.Zero;
        }
    }

    private static Vector3 MoveToward(Vector3 from, Vector3 to, float reach)
    {
        var offset = to - from;
        var length = offset.Length();
        return length <= reach || length == 0 ? to : from + offset / length * reach;
    }

    private void EndWalk()
    {
        _canMove = false;
        HaltAgent();
        newArray = null;
        path?.Clear();
        _onComplete?.Invoke();
        _onLuaComplete.Call();
    }

    private void HaltAgent()
    {
        if (agent is not { IsActiveAndEnabled: true }) return;
        agent.Stop();
        agent.Enabled = false;
    }

    /// <summary>Ends the walk where the unit stands, without callbacks; the current path stays.</summary>
    public void StopMove()
    {
        _canMove = false;
        HaltAgent();
        path?.Clear();
        _onComplete = null;
    }

    public void AgentMove(Vector3 dir)
    {
        if (agent is not null) agent.Enabled = true;
    }

    public void SetAgentActive(bool isActive)
    {
        if (agent is not null) agent.Enabled = isActive;
    }

    public void SetModelTrans(Transform? trans) => modelTrans = trans;

    public void SetRealTrans(Transform? trans) => realTrans = trans;

    // The unit is not turned toward its way; these keep the scripts' calls working.
    public void LookAtTargetPos(Transform? target) { }
    public void LookAtTargetPos(Transform? target, bool isTween) { }
    public void LookAtTargetPos3(float x, float y, float z) { }
    public void LookAtTargetPos3(float x, float y, float z, bool isTween) { }

    /// <summary>A path-drawing aid: one copy of the resource object "Sphere" at each corner, named "path_" and its index.</summary>
    public void TestDrawPath(Vector3[]? corners)
    {
        foreach (var marker in pathGoList) Destroy(marker);
        pathGoList.Clear();
        if (corners is null) return;
        var sphere = BuiltInResources.Load("Sphere", typeof(GameObject));
        try
        {
            if (sphere.GetLoadedObject<GameObject>() is not { } original)
            {
                EngineLog.LogWarning($"The path markers need the resource object \"Sphere\": {sphere.LastError}");
                return;
            }
            for (var i = 0; i < corners.Length; i++)
            {
                var marker = GameObject.Instantiate(original);
                marker.Name = "path_" + i;
                marker.Transform.Position = corners[i];
                pathGoList.Add(marker);
            }
        }
        finally { sphere.Release(); }
    }

    protected override void OnDestroy()
    {
        _onLuaComplete.Release();
        _onComplete = null;
    }
}
