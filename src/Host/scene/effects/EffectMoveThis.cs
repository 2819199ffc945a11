/*
 * Stores the local position on the first enable and restores it on later ones, so a reused effect
 * repeats its path. Update waits out resetTime, then steps by frame time until the distance limit
 * clears isActive. UpdateAnimation instead places the object directly for a given elapsed time.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Host.Scene.Effects;

/// <summary>Moves its object at a steady speed after a delay, up to a distance from where the move began.</summary>
public class EffectMoveThis : EffectBaseBehaviour
{
    public float translationSpeedX;
    public float translationSpeedY = 1;
    public float translationSpeedZ;
    public bool local = true;
    public float delay;
    public float moveDis;
    public Vector3 reverPos;
    public bool isFirstRun = true;
    public Vector3 Origion;
    public bool isActive;
    public float resetTime;
    public float sqrtMoveDis;

    private Vector3 Speed => new(translationSpeedX, translationSpeedY, translationSpeedZ);

    protected override void OnEnable()
    {
        if (isFirstRun)
        {
            reverPos = Transform.LocalPosition;
            isFirstRun = false;
        }
        else Transform.LocalPosition = reverPos;
        isActive = true;
        resetTime = delay;
        // Squared once here so Update can compare squared distances; 0 means no limit.
        sqrtMoveDis = moveDis * moveDis;
        if (delay <= 0) Origion = Transform.Position;
    }

    protected override void Update()
    {
        if (!isActive) return;
        var dt = Time.DeltaTime;
        if (resetTime > 0)
        {
            resetTime -= dt;
            if (resetTime >= 0) return;
            // The frame that ends the delay moves by its whole dt, and the limit is measured from
            // where this step ends.
            Step(dt);
            Origion = Transform.Position;
            return;
        }
        Step(dt);
        if (sqrtMoveDis > 0 && Vector3.DistanceSquared(Transform.Position, Origion) >= sqrtMoveDis) isActive = false;
    }

    private void Step(float dt)
    {
        var delta = Speed * dt;
        if (local) Transform.Position += Transform.TransformDirection(delta);
        else Transform.Position += delta;
    }

    public void UpdateAnimation(float fElapsedRate)
    {
        if (fElapsedRate <= resetTime) return;
        Transform.LocalPosition = reverPos;
        // Measured from reverPos on each call, so calls don't add up: speed 2, resetTime 1 and
        // elapsed 4 give 6 units, cut to 5 when moveDis is 5.
        var delta = Speed * (fElapsedRate - resetTime);
        if (moveDis > 0 && delta.Length() > moveDis) delta = Vector3.Normalize(delta) * moveDis;
        if (local) Transform.Position += Transform.TransformDirection(delta);
        else Transform.Position += delta;
    }
}
