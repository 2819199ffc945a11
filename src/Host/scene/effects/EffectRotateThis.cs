/*
 * Keeps the local rotation found on the first enable and returns to it on later ones, so each
 * reuse spins from the same pose. Update adds a small turn per frame once resetTime has run out.
 * UpdateAnimation computes the whole turn for a given elapsed time instead.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Host.Scene.Effects;

/// <summary>Spins its object about its own axes after a delay.</summary>
public class EffectRotateThis : EffectBaseBehaviour
{
    public float rotationSpeedX = 90;
    public float rotationSpeedY;
    public float rotationSpeedZ;
    public float delayTime;
    public float resetTime;
    public bool isFirstRun = true;
    public Quaternion reverQuate = Quaternion.Identity;

    private Vector3 Speed => new(rotationSpeedX, rotationSpeedY, rotationSpeedZ);

    protected override void OnEnable()
    {
        if (isFirstRun)
        {
            reverQuate = Transform.LocalRotation;
            isFirstRun = false;
        }
        else Transform.LocalRotation = reverQuate;
        resetTime = delayTime;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (resetTime > 0)
        {
            resetTime -= dt;
            // The frame that ends the delay falls through and turns by its full dt.
            if (resetTime > 0) return;
        }
        EffectRotation.RotateOwn(Transform, Speed * dt);
    }

    public void UpdateAnimation(float fElapsedRate)
    {
        if (fElapsedRate <= resetTime) return;
        // Going back first makes the result depend on elapsed time alone: 90 degrees a second,
        // resetTime 1 and elapsed 3 give 180.
        Transform.LocalRotation = reverQuate;
        EffectRotation.RotateOwn(Transform, Speed * (fElapsedRate - resetTime));
    }
}
