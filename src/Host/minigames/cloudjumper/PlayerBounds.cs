/*
 * Clamps the local x each frame to limits measured once at Start, so a later change of the view or
 * screen size leaves them as they were; y and z are kept.
 */
using System.Numerics;
using Engine.Core;

namespace Host.Minigames.CloudJumper;

/// <summary>Keeps the character's x inside the play band.</summary>
public sealed class PlayerBounds : Behaviour
{
    [NonSerialized] public float minX;
    [NonSerialized] public float maxX;

    protected override void Start() => (minX, maxX) = PlayBand.FromMainCamera();

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        if (p.X < minX) Transform.LocalPosition = new Vector3(minX, p.Y, p.Z);
        else if (p.X > maxX) Transform.LocalPosition = new Vector3(maxX, p.Y, p.Z);
    }
}
