/*
 * Starts a thrown kunai once, in Awake, and leaves the flight to physics until a trigger or the
 * timer removes it. The direction is read from the hero's X scale at that moment, so a later turn
 * of the hero does not change the flight.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Host.Minigames.Platformer;

/// <summary>A thrown kunai: flies the way the hero faces, through "StopPoint" and "Item" triggers, gone at anything else or after 5 s.</summary>
public sealed class Kunai : Behaviour
{
    public float kunaiSpeed;
    [NonSerialized] public GameObject? player;
    [NonSerialized] public Body2D? body;

    protected override void Awake()
    {
        body = GetComponent<Body2D>();
        player = GameObject.Find("Player");
        var facing = player?.Transform.LocalScale.X ?? 0;
        var s = Transform.LocalScale;
        // Only exactly 1 or -1 gives a push; without a hero, facing is 0 and neither branch runs.
        if (facing == 1)
        {
            Transform.LocalScale = new Vector3(MathF.Abs(s.X), s.Y, s.Z);
            body?.AddForce(new Vector2(kunaiSpeed, 0), PushMode2D.Impulse);
        }
        else if (facing == -1)
        {
            Transform.LocalScale = new Vector3(-MathF.Abs(s.X), s.Y, s.Z);
            body?.AddForce(new Vector2(-kunaiSpeed, 0), PushMode2D.Impulse);
        }
        Destroy(GameObject, 5f);
    }

    protected override void OnTriggerEntered(Shape2D other)
    {
        if (other.Tag is "StopPoint" or "Item") return;
        Destroy(GameObject);
    }
}
