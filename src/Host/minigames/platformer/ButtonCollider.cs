using Engine.Core;
using Engine.Physics;

namespace Host.Minigames.Platformer;

/// <summary>The hero's foot: landing on "Ground" or "AirPlatform" allows a jump; on the moving platform the hero rides along as its child.</summary>
public sealed class ButtonCollider : Behaviour
{
    [NonSerialized] public Player? playerScript;

    protected override void Awake() => playerScript = GetComponentInParent<Player>();

    protected override void OnTriggerEntered(Shape2D other)
    {
        if (playerScript is null || other.Tag is not ("Ground" or "AirPlatform")) return;
        playerScript.canJump = true;
        playerScript.Anim?.SetFlag("Jump", false);
        if (other.Tag == "AirPlatform") playerScript.Transform.SetParent(other.Transform, true);
    }

    protected override void OnTriggerExited(Shape2D other)
    {
        if (playerScript is null || other.Tag != "AirPlatform" || playerScript.Transform.Parent != other.Transform) return;
        playerScript.Transform.SetParent(null, true);
    }
}

/// <summary>Marks a sword's or a strike's trigger; it has no behaviour of its own.</summary>
public sealed class AttactCollider : Behaviour
{
}
