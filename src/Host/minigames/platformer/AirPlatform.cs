/*
 * Remembers the starting position on waking, then steps towards one end each frame and swaps the
 * target once an end is reached.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Host.Minigames.Platformer;

/// <summary>A platform moving to and fro between where it starts and <see cref="turnPoint"/>.</summary>
public sealed class AirPlatform : Behaviour
{
    public Vector3 turnPoint;
    public float moveSpeed;
    [NonSerialized] public Vector3 targetPosition;
    [NonSerialized] public Vector3 originPosition;

    protected override void Awake()
    {
        originPosition = Transform.Position;
        targetPosition = originPosition;
        EngineLog.Log("originPosition" + originPosition);
        EngineLog.Log("turnPoint" + turnPoint);
    }

    protected override void Update()
    {
        var p = Transform.Position;
        // The squared limit 1e-10 is a distance of 0.00001 units. Between the ends neither test
        // holds, so the target chosen last stays in force.
        if (Vector3.DistanceSquared(p, originPosition) < 1e-10f) targetPosition = turnPoint;
        else if (Vector3.DistanceSquared(p, turnPoint) < 1e-10f) targetPosition = originPosition;
        Transform.Position = MathUtil.StepTowards(p, targetPosition, moveSpeed * Time.DeltaTime);
    }
}
