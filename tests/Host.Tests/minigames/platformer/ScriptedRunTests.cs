/*
 * Plays the platformer end to end with scripted input and checks counters, stored keys, time scale
 * and scene changes. One test goes from the main menu through the first level to its goal; the
 * other enters the third level directly and beats the boss with a hand-made trigger shape. Both
 * move the hero by setting its position to skip stretches of the level, and both finish back at
 * the level select with time running normally.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Platform;
using Engine.UI;
using Host.Minigames.Platformer;

namespace Host.Tests.Minigames.Platformer;

public class ScriptedRunTests : PlatformerTestBase
{
    /// <summary>
    /// Height of the floor; the hero is placed 0.72 above it, at y = -4.13 + 0.72 = -3.41.
    /// </summary>
    private const float GroundTop = -4.13f;

    private static string Counter(string name) => Get<Text>($"Canvas/SafeAreaPanel/{name}").Content;

    [Fact]
    public void From_a_fresh_install_through_the_menus_a_level_is_played_with_the_keys_to_its_goal()
    {
        Load("MG1_MainMenu");
        Click("Canvas/SafeAreaPanel/PlayerButton");
        RunUntilScene("MG1_LevelSelect");
        Runner.RunFor(1.2);
        Click("Canvas/SafeAreaPanel/SelectpanelBGImage/Level1Button");
        RunUntilScene("MG1_Level1");
        Runner.RunFor(1.2);
        Assert.Equal(["X5", "X2", "X0"], new[] { Counter("lifeText"), Counter("kunaiText"), Counter("stoneText") });

        // Run right over the life, the kunai and the stone.
        Input.SetKey(KeyCode.D, true);
        Assert.True(Runner.RunUntil(() => Hero.Transform.Position.X > 1.6f, 4));
        Input.SetKey(KeyCode.D, false);
        Runner.RunFrames(2);
        Assert.Equal(["X6", "X3", "X1"], new[] { Counter("lifeText"), Counter("kunaiText"), Counter("stoneText") });
        Assert.Equal((6, 3, 1), (Stored("PlayerLife"), Stored("PlayerKunai"), Stored("PlayerStone")));

        // The sword, until the zombie falls: walk up to it, strike, again.
        var zombie = GameObject.Find("EnemyMaleZomble")!.GetComponent<EnemyMaleZomble>()!;
        // The deadline ends the loop if the zombie never falls, and the assertion after the loop
        // then fails instead of the test hanging.
        var end = Time.UnscaledElapsed + 30;
        while (zombie.isAlive && Time.UnscaledElapsed < end)
        {
            var near = zombie.Transform.Position.X - Hero.Transform.Position.X <= 1.2f;
            Input.SetKey(KeyCode.D, !near);
            // T goes down only if it was up in the frame before, so the key alternates and each
            // strike is a new press rather than one long hold.
            Input.SetKey(KeyCode.T, near && !Input.GetKey(KeyCode.T) && !Hero.isAttact && !Hero.isHurt);
            Runner.RunFrame();
        }
        Input.SetKey(KeyCode.D, false);
        Input.SetKey(KeyCode.T, false);
        Assert.False(zombie.isAlive);

        // Past the rest of the level to the goal.
        Hero.Transform.Position = new Vector3(47, GroundTop + 0.72f, 0);
        Input.SetKey(KeyCode.D, true);
        // Reaching the goal freezes the game, so a time scale of 0 is the sign that the level is
        // cleared.
        Assert.True(Runner.RunUntil(() => Time.TimeScale == 0, 3));
        Input.SetKey(KeyCode.D, false);
        Assert.Equal(1, Stored("clearLevel"));
        RunUntilScene("MG1_LevelSelect");
        Runner.RunFor(1.1);
        Assert.Equal(1f, Time.TimeScale);
        // With clearLevel at 1, level 2 must show the open sprite while level 3 must not.
        var open = Get<SelectSceneButtonScript>("SelectSceneButtonScript").buttonSprite;
        Assert.Same(open, Get<Image>("Canvas/SafeAreaPanel/SelectpanelBGImage/Level2Button").Sprite);
        Assert.NotSame(open, Get<Image>("Canvas/SafeAreaPanel/SelectpanelBGImage/Level3Button").Sprite);
    }

    [Fact]
    public void The_boss_fight_ends_in_slow_motion_and_the_level_select_follows_3_s_of_real_time_later()
    {
        // Starts with 9 lives, 2 kunai, no stones and two levels cleared.
        Store(9, 2, 0, 2);
        EnterLevel(3);
        var boss = GameObject.Find("EnemyPumkinMan")!.GetComponent<EnemyPumkinMan>()!;
        Hero.Transform.Position = new Vector3(34, GroundTop + 0.72f, 0);
        var blade = new GameObject("Blade") { Tag = "PlayerAttact" };
        var shape = blade.AddComponent<BoxShape2D>();
        shape.IsTrigger = true;
        shape.Size = new Vector2(0.5f, 0.5f);
        // The blade is parked 30 units up between hits so that it touches the boss only when the
        // test wants it to.
        var away = new Vector3(0, 30, 0);
        blade.Transform.Position = away;
        for (var hit = 1; hit <= 3; hit++)
        {
            // A hit counts only while canBeHurt is true and turns it false, so each round waits
            // for both changes; life goes 2, 1, 0.
            Assert.True(Runner.RunUntil(() => boss.canBeHurt, 5));
            blade.Transform.Position = boss.Transform.Position;
            Assert.True(Runner.RunUntil(() => !boss.canBeHurt, 1));
            blade.Transform.Position = away;
            Assert.Equal(3 - hit, boss.life);
        }
        Assert.False(boss.isAlive);
        Assert.Equal(0.5f, Time.TimeScale);
        var defeatedAt = Time.RealtimeSinceStartup;

        Assert.True(Runner.RunUntil(() => FadeInOut.instance!.IsFading, 4));
        // At half speed, 3 s of game time would take 6 s of real time, so this range shows the
        // delay runs on the real clock, give or take a few 0.02 s frames.
        Assert.InRange(Time.RealtimeSinceStartup - defeatedAt, 2.98f, 3.05f);
        RunUntilScene("MG1_LevelSelect");
        Runner.RunFor(1.1);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(2, Stored("clearLevel"));
    }
}
