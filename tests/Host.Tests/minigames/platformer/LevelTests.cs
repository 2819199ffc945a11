/*
 * Plays the platformer's levels through pick-ups, throwing, damage, movement, enemies, the camera,
 * the goal and the end panel. Each test first calls Store with lives, kunai, stones and cleared
 * levels, in that order, and then EnterLevel, since the level takes its starting counts from
 * storage. Most then place the hero directly and step frames until a condition holds. Results are
 * often compared in several places, because a count lives in storage, in the counter text and in
 * the hero's own fields, and these must agree.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Platform;
using Engine.UI;
using Host.Minigames.Platformer;

namespace Host.Tests.Minigames.Platformer;

public class LevelTests : PlatformerTestBase
{
    private static string Counter(string name) => Get<Text>($"Canvas/SafeAreaPanel/{name}").Content;

    private void PutHero(float x, float y)
    {
        Hero.Transform.Position = new Vector3(x, y, 0);
        Hero.Body!.Velocity = Vector2.Zero;
    }

    [Fact]
    public void A_stone_entered_twice_in_one_frame_counts_once_and_is_deactivated_not_destroyed()
    {
        Store(5, 2, 0, 0);
        EnterLevel(1);
        var stone = GameObject.Find("ItemStone")!;
        var item = stone.GetComponent<ItemStone>()!;
        var hero = Find("Player").GetComponent<BoxShape2D>()!;
        var foot = Find("Player/FootCollider").GetComponent<BoxShape2D>()!;
        // Both calls come before any frame runs, as when two of the hero's shapes touch the stone
        // in the same step. The item itself has to remember that it was taken, because nothing
        // else has had time to remove it.
        InvokeEntered(item, hero);
        InvokeEntered(item, hero);
        Runner.RunFrame();
        Runner.RunFrame();

        Assert.Equal(1, Stored("PlayerStone"));
        Assert.Equal("X1", Counter("stoneText"));
        Assert.False(stone.ActiveSelf);
        Assert.False(stone.IsDestroyed);
        _ = foot;
    }

    /// <summary>
    /// Calls the non-public handler by reflection, which fixes exactly how many entries happen and
    /// when; real overlaps would leave that to the physics.
    /// </summary>
    private static void InvokeEntered(Behaviour target, Shape2D other) =>
        typeof(Behaviour).GetMethod("OnTriggerEntered", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(target, [other]);

    [Theory]
    [InlineData("ItemLife", "PlayerLife", "lifeText", 5, 6)]
    [InlineData("ItemKunai", "PlayerKunai", "kunaiText", 2, 3)]
    public void A_life_or_a_kunai_entered_twice_in_one_step_counts_once(string itemName, string key, string counter, int before, int after)
    {
        Store(5, 2, 0, 0);
        EnterLevel(1);
        var item = (Behaviour)GameObject.Find(itemName)!.GetComponent(itemName == "ItemLife" ? typeof(ItemLife) : typeof(ItemKunai))!;
        var hero = Find("Player").GetComponent<BoxShape2D>()!;
        Assert.Equal(before, Stored(key));
        InvokeEntered(item, hero);
        InvokeEntered(item, hero);
        Runner.RunFrame();
        Assert.Equal(after, Stored(key));
        Assert.Equal("X" + after, Counter(counter));
        Assert.Null(GameObject.Find(itemName));
        // The live field is checked too, since a count that was only stored would leave the
        // running hero with the old number.
        Assert.Equal(after, itemName == "ItemLife" ? Hero.playerLife : Hero.playerKunai);
    }

    [Fact]
    public void Throwing_with_no_kunai_changes_nothing_and_with_one_the_count_is_stored_before_the_kunai_appears_ahead()
    {
        Store(5, 0, 0, 0);
        EnterLevel(1);
        var hero = Hero;
        TapKey(KeyCode.G);
        Assert.False(hero.isAttact);
        Assert.Equal(0, Stored("PlayerKunai"));

        hero.playerKunai = 1;
        hero.ThrowBtn();
        Assert.Equal(0, Stored("PlayerKunai"));
        Assert.Equal("X0", Counter("kunaiText"));
        // The kunai is paid for at once but appears only later in the throw, within 1 s.
        Assert.Null(GameObject.Find("KunaiPrefab(Clone)"));
        var x = hero.Transform.Position.X;
        Assert.True(Runner.RunUntil(() => GameObject.Find("KunaiPrefab(Clone)") is not null, 1));
        var kunai = GameObject.Find("KunaiPrefab(Clone)")!;
        // The hero's x was noted before the kunai appeared, so the range measures how far ahead of
        // the hero it starts.
        Assert.InRange(kunai.Transform.Position.X - x, 0.95f, 1.3f);
        Runner.RunFor(0.5);
        Assert.True(kunai.Transform.Position.X > x + 3);
        // A kunai that hits nothing must still remove itself.
        Assert.True(Runner.RunUntil(() => kunai.IsDestroyed, 5));
    }

    [Fact]
    public void An_enemy_trigger_hurts_knocks_back_makes_the_hero_half_transparent_and_hurts_again_exactly_2_s_later()
    {
        Store(5, 2, 0, 0);
        EnterLevel(1);
        var hero = Hero;
        var enemy = new GameObject("Spikes") { Tag = "Enemy" };
        enemy.Transform.Position = new Vector3(-9, GroundTop + 1, 0);
        var shape = enemy.AddComponent<BoxShape2D>();
        // Centred at GroundTop + 1 and 2 high, the trigger reaches from the ground up, and its
        // width of 3 covers x from -10.5 to -7.5. A hero put at x = -9 is well inside it.
        shape.Size = new Vector2(3, 2);
        shape.IsTrigger = true;
        Runner.RunFrame();
        PutHero(-9, GroundTop + 0.72f);
        Assert.True(Runner.RunUntil(() => hero.isHurt, 1));
        var hurtAt = Time.Elapsed;

        Assert.Equal(4, Stored("PlayerLife"));
        Assert.Equal("X4", Counter("lifeText"));
        Assert.Equal(0.5f, Looks.GetColor(hero.GameObject).A, 3);
        Assert.Equal(-2.5f, hero.Body!.Velocity.X, 1);
        Assert.InRange(hero.Body.Velocity.Y, 9.3f, 10f);
        Assert.True(hero.Anim!.GetFlag("Hurt"));

        // Held in the trigger: hurt again once the protection ends.
        var stay = Runner.RunUntil(() =>
        {
            // The knock-back would throw the hero out of the trigger, so it is put back at every
            // poll.
            PutHero(-9, GroundTop + 0.72f);
            return hero.playerLife == 3;
        }, 3);
        Assert.True(stay);
        // Counted from the first hurt, the second may not come before 2 s and must come within
        // 0.05 s after that.
        Assert.InRange(Time.Elapsed - hurtAt, 2f, 2.05f);
    }

    /// <summary>
    /// Top surface of the ground. Tests usually put the hero at GroundTop + 0.72, which is about
    /// its standing height, so it neither sinks in nor drops far.
    /// </summary>
    private const float GroundTop = -4.13f;

    /// <summary>
    /// The ground has two runs, about -11.5 to 11.6 and 15.5 to 51.6, and each is crossed both
    /// ways. Two objects are named ItemStone, which is why the name appears twice in the list to
    /// clear; immediate destruction lets the second lookup find the other one.
    /// </summary>
    [Theory]
    [InlineData(-11.5f, 11.6f)]
    [InlineData(11.5f, -11.6f)]
    [InlineData(15.5f, 51.6f)]
    [InlineData(51.5f, 15.6f)]
    public void Holding_a_direction_runs_the_hero_the_whole_length_of_a_ground_run_at_full_speed(float from, float to)
    {
        Store(5, 2, 0, 0);
        EnterLevel(1);
        // Only the ground: no enemy, pick-up or goal on the way.
        foreach (var name in (string[])["EnemyMaleZomble", "EnemyFemaleZombie", "EnemyPumkinMan", "WineTrigger", "ItemLife", "ItemKunai", "ItemStone", "ItemStone"])
            EngineObject.DestroyImmediate(Find(name));
        PutHero(from, GroundTop + 0.72f);
        Runner.RunFor(0.3);
        var key = to > from ? KeyCode.D : KeyCode.A;
        Input.SetKey(key, true);
        // The hero needs a moment to get up to speed before the check in the loop applies.
        Runner.RunFrames(2);
        var frames = 0;
        while (to > from ? Hero.Transform.Position.X < to : Hero.Transform.Position.X > to)
        {
            Runner.RunFrame();
            // Checked in every frame, so a snag anywhere on the run fails the test and the message
            // says where.
            Assert.True(MathF.Abs(MathF.Abs(Hero.Body!.Velocity.X) - Hero.mySpeed) < 0.1f, $"slowed to {Hero.Body!.Velocity.X} at x = {Hero.Transform.Position.X}");
            Assert.InRange(Hero.Transform.Position.Y, GroundTop + 0.68f, GroundTop + 0.78f);
            // Ends the loop if the hero never arrives.
            Assert.True(++frames < 1000);
        }
        Input.SetKey(key, false);
    }

    private const string Panel = "Canvas/SafeAreaPanel/SelectPanel";

    /// <summary>
    /// ActiveInHierarchy makes a button count only while the panel around it is shown as well.
    /// Title_ is the main menu button; the underscore keeps it apart from the panel's Title text.
    /// </summary>
    private (string Title, bool Continue, bool Replay, bool LevelSelect, bool Title_) PanelShown() =>
        (Get<Text>(Panel + "/Title").Content, Find(Panel + "/ContinueButton").ActiveInHierarchy, Find(Panel + "/ReplayButton").ActiveInHierarchy,
         Find(Panel + "/LevelSelectButton").ActiveInHierarchy, Find(Panel + "/MainMenuButton").ActiveInHierarchy);

    [Fact]
    public void Falling_onto_bound_bottom_with_4_lives_ends_the_attempt_and_the_next_starts_with_5()
    {
        Store(4, 2, 0, 0);
        EnterLevel(1);
        // The panel is opened by a pause first, with all four parts shown, so that the missing
        // continue button after the death is a real change.
        Click("Canvas/SafeAreaPanel/StopButton");
        Assert.Equal(("Paused", true, true, true, true), PanelShown());
        Click(Panel + "/ContinueButton");
        Assert.Equal(1f, Time.TimeScale);
        // x = 13 lies in the gap between the two ground runs, so the hero falls.
        PutHero(13, -2);
        Assert.True(Runner.RunUntil(() => Time.TimeScale == 0, 5));

        // The fall takes all 4 lives at once. The counter shows the dead hero's 0 while storage
        // already holds the 5 for the next attempt.
        Assert.Equal("X0", Counter("lifeText"));
        Assert.Equal(5, Stored("PlayerLife"));
        Assert.True(Find("Canvas/SafeAreaPanel/SelectPanel").ActiveSelf);
        Assert.True(Hero.Anim!.GetFlag("Die"));
        Assert.True(Hero.isHurt);
        // The dead hero's panel has no way to continue.
        Assert.Equal(("Game over", false, true, true, true), PanelShown());
    }

    [Fact]
    public void A_zombie_dies_on_the_third_sword_hit_and_fades_out_over_3_seconds()
    {
        Store(5, 2, 0, 0);
        EnterLevel(1);
        var zombie = GameObject.Find("EnemyMaleZomble")!;
        var z = zombie.GetComponent<EnemyMaleZomble>()!;
        var sword = new GameObject("Blade") { Tag = "PlayerAttact" };
        var blade = sword.AddComponent<BoxShape2D>();
        blade.IsTrigger = true;
        for (var hit = 1; hit <= 3; hit++)
        {
            sword.Transform.Position = zombie.Transform.Position;
            Runner.RunFrames(2);
            Assert.Equal(3 - hit, z.enemyLife);
            // The sword has to leave the zombie before the next pass, because a hit comes from
            // entering the shape and not from staying in it.
            sword.Transform.Position = new Vector3(-30, 0, 0);
            Runner.RunFrames(2);
        }
        Assert.False(z.isAlive);
        // A dying zombie fades for a while, and with its box off it can no longer touch the hero
        // or be hit.
        Assert.False(zombie.GetComponent<BoxShape2D>()!.Enabled);
        var diedAt = Time.Elapsed;
        // The fade goes in steps, read shortly after each is due: 0.5 after one second, 0.2 after
        // two, and the object gone after three.
        Runner.RunUntil(() => Time.Elapsed - diedAt >= 1.05f);
        Assert.Equal(0.5f, Looks.GetColor(zombie).A, 3);
        Runner.RunUntil(() => Time.Elapsed - diedAt >= 2.05f);
        Assert.Equal(0.2f, Looks.GetColor(zombie).A, 3);
        Runner.RunUntil(() => Time.Elapsed - diedAt >= 3.1f);
        Assert.True(zombie.IsDestroyed);
    }

    [Fact]
    public void Letting_go_of_the_keys_does_not_stop_a_held_move_button()
    {
        Store(5, 2, 0, 0);
        EnterLevel(1);
        HoldKey(KeyCode.D, 0.3);
        Assert.Equal(0f, Hero.horizontalInput);
        Press("Canvas/SafeAreaPanel/MoveLeftButton");
        // No key is down during these 0.3 s. If the keyboard code wrote 0 whenever no key is held,
        // it would wipe out the button's -1.
        Runner.RunFor(0.3);
        Assert.Equal(-1f, Hero.horizontalInput);
        Assert.Equal(-1f, Hero.Transform.LocalScale.X);
        Release();
        Assert.Equal(0f, Hero.horizontalInput);
    }

    [Fact]
    public void The_goal_of_level_2_leaves_a_higher_clear_level_alone()
    {
        Store(5, 2, 0, 5);
        EnterLevel(2);
        PutHero(49, GroundTop + 0.72f);
        // Reaching the goal stops the clock, which is the sign that the hero touched it.
        Assert.True(Runner.RunUntil(() => Time.TimeScale == 0, 2));
        RunUntilScene("MG1_LevelSelect");
        // Clearing level 2 may only raise the stored value, so 5 must not fall back to 2.
        Assert.Equal(5, Stored("clearLevel"));
    }

    [Fact]
    public void Missing_scene_values_are_logged_once_not_every_frame()
    {
        Store(5, 4, 0, 0);
        EnterLevel(1);
        Hero.KunaiPrefab = null;
        // Called twice so that Assert.Single can tell one report from one per call.
        Hero.KunaiInstantiate();
        Hero.KunaiInstantiate();
        EngineObject.DestroyImmediate(Find("Canvas/PanelButtonScript"));
        // The fall ends the attempt, which needs the script just removed; the hero must report
        // that and carry on without an exception.
        PutHero(13, -2);
        Runner.RunFor(2);
        Assert.Single(Log.Errors, e => e.Contains("no KunaiPrefab"));
        Assert.Single(Log.Errors, e => e.Contains("there is no Canvas/PanelButtonScript"));
        Assert.Empty(Log.Exceptions);
    }

    [Theory]
    [InlineData(-6f)]
    [InlineData(20f)]
    public void With_bounds_and_a_view_wider_than_them_the_camera_sticks_to_the_left_bound_wherever_the_hero_is(float heroX)
    {
        Store(5, 2, 0, 0);
        EnterLevel(1);
        var follow = Get<CameraFollow2D>("Main Camera");
        follow.minBound = new Vector2(0, -6);
        follow.maxBound = new Vector2(4, 8);
        PutHero(heroX, GroundTop + 0.72f);
        // Half the width of the view. The camera's centre would have to be at least 0 + w and at
        // most 4 - w, and these limits cross once w is above 2. The left one must then win.
        var w = follow.cam!.OrthographicSize * follow.cam.Aspect;
        Runner.RunFor(1);
        for (var frame = 0; frame < 10; frame++)
        {
            Runner.RunFrame();
            Assert.Equal(w, follow.Transform.Position.X, 3);
        }
    }

    [Fact]
    public void The_patrolling_zombie_walks_between_its_ends_and_the_chasing_zombie_gives_up_at_a_stop_point()
    {
        Store(5, 2, 0, 0);
        EnterLevel(1);
        PutHero(-9, GroundTop + 0.72f);
        var male = GameObject.Find("EnemyMaleZomble")!.GetComponent<EnemyMaleZomble>()!;
        var xs = new List<float>();
        for (var i = 0; i < 600; i++)
        {
            Runner.RunFrame();
            xs.Add(male.Transform.Position.X);
        }
        // 600 frames are enough for the patrol to reach both ends, and it must turn exactly at 3
        // and 6.
        Assert.Equal(3f, xs.Min(), 3);
        Assert.Equal(6f, xs.Max(), 3);

        var female = GameObject.Find("EnemyFemaleZombie")!.GetComponent<EnemyFemaleZombie>()!;
        var lowest = float.MaxValue;
        var left = Runner.RunUntil(() =>
        {
            // Keeps the hero 3 to the left of the zombie as bait, but never past 15.5, where the
            // ground run begins.
            PutHero(Math.Max(15.5f, female.Transform.Position.X - 3), GroundTop + 0.72f);
            lowest = Math.Min(lowest, female.Transform.Position.X);
            return !female.isBattleMode;
        }, 20);
        Assert.True(left);
        // The stop point (0.2 wide at 18.5) meets the zombie's box (0.7 wide) as it reaches x = 18.95.
        Assert.InRange(lowest, 18.85f, 18.96f);
        PutHero(-9, GroundTop + 0.72f);
        // The hero is now far away at -9, so battle mode comes back because of where the zombie
        // has walked to, beyond 19.9, and not because the hero is near.
        Assert.True(Runner.RunUntil(() => female.isBattleMode, 20));
        Assert.True(female.Transform.Position.X > 19.9f);
    }
}
