/*
 * Points +z at the camera on start and on every update, then applies the extra rotation about the
 * object's own axes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Host.Scene.Effects;

/// <summary>Turns its object toward a camera every frame, then by an extra rotation.</summary>
public class LookAtCamera : Behaviour
{
    [DontSerialize] public Camera? lookAtCamera;
    public Vector3 additionalRotation = new(0, 180, 0);

    protected override void Start()
    {
        // A camera assigned beforehand wins over the main one.
        lookAtCamera ??= Camera.Main;
        Face();
    }

    protected override void Update() => Face();

    private void Face()
    {
        if (!lookAtCamera.IsAlive()) return;
        // With the default half turn about y, -z ends up facing the camera.
        Transform.Rotation = EffectRotation.Looking(lookAtCamera!.Transform.Position - Transform.Position) * MathUtil.FromEuler(additionalRotation);
    }
}
