/*
 * Checks that the cloud spawner and the background scaler cope with missing content by logging an
 * error instead of throwing. The tests build small scenes by hand rather than load the game's own,
 * leave out clouds, pick-ups or sprites, and then look at positions, scales and the log.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Host.Minigames.CloudJumper;

namespace Host.Tests.Minigames.CloudJumper;

public class FaultTests : CloudJumperTestBase
{
    [Fact]
    public void A_spawner_with_no_clouds_and_no_pick_ups_lays_nothing_out_and_logs_it()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Orthographic = true;
        var player = new GameObject("Player");
        player.Transform.Position = new Vector3(1, 1, 0);
        var spawner = new GameObject("Spawner").AddComponent<CloudSpawn>();
        spawner.player = player;
        Runner.RunFrames(2);

        // With no cloud to stand on, the character keeps the place it was given.
        Assert.Equal(new Vector3(1, 1, 0), player.Transform.Position);
        Log.ErrorWith("clouds list is empty");
        Assert.Empty(Log.Exceptions);

        // A cloud arriving at the spawn trigger with pick-ups to place but none in the list.
        var cloud = new GameObject("Cloud") { Tag = "cloud" };
        cloud.AddComponent<BoxShape2D>();
        // The cloud starts inactive, so its being active later shows that the spawner placed it
        // before it met the empty pick-up list.
        cloud.SetActive(false);
        spawner.clouds.Add(cloud);
        var trigger = new GameObject("Arriving") { Tag = "cloud" };
        trigger.Transform.LocalPosition = new Vector3(0, spawner.lastCloudY + spawner.distanceY, 0);
        var shape = trigger.AddComponent<BoxShape2D>();
        InvokeEntered(spawner, shape);
        Assert.True(cloud.ActiveSelf);
        Log.ErrorWith("collectors list is empty");
        Assert.Empty(Log.Exceptions);
    }

    /// <summary>
    /// Reflection reaches the handler whether or not it is public. An exception inside it comes out
    /// of Invoke and fails the test directly.
    /// </summary>
    private static void InvokeEntered(Behaviour receiver, Shape2D other) =>
        typeof(Behaviour).GetMethod("OnTriggerEntered", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!
            .Invoke(receiver, [other]);

    [Fact]
    public void A_background_without_a_sprite_width_keeps_its_scale_and_logs_it()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Orthographic = true;
        var bg = new GameObject("BG");
        bg.Transform.LocalScale = new Vector3(2, 3, 1);
        bg.AddComponent<WorldSprite>();
        bg.AddComponent<BGScaler>();
        var empty = new GameObject("Empty").AddComponent<BGScaler>();
        Runner.RunFrames(2);

        Assert.Equal(new Vector3(2, 3, 1), bg.Transform.LocalScale);
        Assert.Equal(Vector3.One, empty.Transform.LocalScale);
        // One error comes from the object whose sprite component has no sprite, the other from the
        // object without that component.
        Assert.Equal(2, Log.Errors.Count(e => e.Contains("no width")));
        Assert.Contains("0 : 720 : 1280", Log.Messages);
        // Dividing by a width of 0 in floating point gives infinity, which would show up in the
        // messages as this sign.
        Assert.All(Log.Messages, m => Assert.DoesNotContain("∞", m));
    }
}
