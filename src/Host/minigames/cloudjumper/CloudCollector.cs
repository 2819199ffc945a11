using Engine.Core;
using Engine.Physics;

namespace Host.Minigames.CloudJumper;

/// <summary>Takes the clouds that leave the view out of play, for the spawner to place again.</summary>
public sealed class CloudCollector : Behaviour
{
    protected override void OnTriggerEntered(Shape2D other)
    {
        if (CloudSpawn.IsCloud(other.GameObject)) other.GameObject.SetActive(false);
    }
}
