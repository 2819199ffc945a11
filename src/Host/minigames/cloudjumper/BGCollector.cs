using Engine.Core;
using Engine.Physics;

namespace Host.Minigames.CloudJumper;

/// <summary>Takes whatever leaves the view out of play: backgrounds, pick-ups and clouds.</summary>
public sealed class BGCollector : Behaviour
{
    protected override void OnTriggerEntered(Shape2D other) => other.GameObject.SetActive(false);
}
