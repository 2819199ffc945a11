/*
 * Recycles inactive backgrounds downwards, with lastPosY tracking the lowest one placed so far.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Host.Minigames.CloudJumper;

/// <summary>When the lowest background reaches its trigger, places the collected backgrounds under it again.</summary>
public sealed class BGSpawn : Behaviour
{
    public float distanceY;
    [NonSerialized] public float lastPosY;
    public List<GameObject?> bgs = new();

    protected override void Start()
    {
        lastPosY = 0;
        foreach (var bg in bgs)
            if (bg is not null && bg.Transform.LocalPosition.Y < lastPosY) lastPosY = bg.Transform.LocalPosition.Y;
    }

    protected override void OnTriggerEntered(Shape2D other)
    {
        // Only the lowest background triggers a refill; the tolerance absorbs float error.
        if (MathF.Abs(other.GameObject.Transform.LocalPosition.Y - lastPosY) > 0.1f) return;
        foreach (var bg in bgs)
        {
            if (bg is null || bg.ActiveSelf) continue;
            bg.Transform.LocalPosition = new Vector3(0, lastPosY - distanceY, 0);
            bg.SetActive(true);
            // With lastPosY -20 and distanceY 10, two collected backgrounds land at -30 and -40,
            // and the one at -40 triggers next.
            lastPosY -= distanceY;
        }
    }
}
