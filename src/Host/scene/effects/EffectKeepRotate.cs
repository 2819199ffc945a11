/*
 * Builds one quaternion from the three angles at each enable and writes it as the world rotation
 * again on every update.
 */
using System.Numerics;
using Engine.Core;

namespace Host.Scene.Effects;

/// <summary>Holds its object's world rotation fixed, whatever its parents do.</summary>
public class EffectKeepRotate : Behaviour
{
    public float rotationX;
    public float rotationY;
    public float rotationZ;
    public Quaternion quate = Quaternion.Identity;

    protected override void OnEnable()
    {
        // Angles changed later count from the next enable.
        quate = MathUtil.FromEuler(new Vector3(rotationX, rotationY, rotationZ));
        Transform.Rotation = quate;
    }

    protected override void Update() => Transform.Rotation = quate;
}
