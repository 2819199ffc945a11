/*
 * Tests the boss's choice of attack, its reaction to a hit and the end of its jump, without
 * loading a level. Arena builds a bare hero and boss on the ground line, and the tests then
 * advance time and read the boss's flags. The waits are tuned to the boss's timing, so changing
 * its delays means changing them too.
 */
using System.Numerics;
using Engine;
using Host.Minigames.Platformer;

namespace Host.Tests.Minigames.Platformer;

public class BossTests : PlatformerTestBase
{
    /// <summary>
    /// The boss stands at x = 0, so heroX is also the distance between the two. With attactDistance
    /// at 4, a hero at 4 is still in sliding range and one at 4.01 is not.
    /// </summary>
    private static (GameObject Hero, EnemyPumkinMan Boss) Arena(float heroX)
    {
        var hero = new GameObject("Player");
        hero.Transform.Position = new Vector3(heroX, EnemyPumkinMan.GroundHeight, 0);
        var go = new GameObject("Boss", typeof(BoxShape2D));
        go.Transform.Position = new Vector3(0, EnemyPumkinMan.GroundHeight, 0);
        var boss = go.AddComponent<EnemyPumkinMan>();
        (boss.life, boss.attactDistance, boss.jumpHeight) = (3, 4, 1.5f);
        (boss.jumpUpSpeed, boss.jumpDownSpeed, boss.slideSpeed, boss.failDownSpeed) = (4, 6, 6, 3);
        return (hero, boss);
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(4.01f, false)]
    public void At_exactly_the_attack_distance_the_boss_slides_beyond_it_jumps(float heroX, bool slides)
    {
        var (_, boss) = Arena(heroX);
        Runner.RunFor(1.1);
        Assert.Equal(slides, boss.slideAttact);
        Assert.Equal(!slides, boss.jumpAttact);
        if (slides) Assert.Equal(EnemyPumkinMan.Sliding.Size, boss.GetComponent<BoxShape2D>()!.Size);
    }

    [Fact]
    public void A_hit_during_the_slide_start_cancels_it_and_recovery_makes_it_idle_and_then_hurtable()
    {
        var (_, boss) = Arena(2);
        Runner.RunFor(0.5);
        // Half a second in, the slide is starting but its attack flag has yet to be checked. By
        // 1.1 s an undisturbed slide would be on, as the distance test shows, so a false flag
        // there means the hit cancelled it.
        Hit(boss);
        Runner.RunFor(0.6);
        Assert.False(boss.slideAttact);
        Assert.False(boss.isHurt);
        Assert.False(boss.canBeHurt);
        Assert.Equal(2, boss.life);
        Runner.RunFor(2.1);
        Assert.True(boss.canBeHurt);
    }

    [Fact]
    public void The_rise_of_a_jump_ends_even_when_the_hero_runs_away_faster()
    {
        var (hero, boss) = Arena(10);
        Runner.RunFor(0.6);
        Assert.True(boss.jumpAttact);
        var fell = Runner.RunUntil(() =>
        {
            // At 1/50 s a frame, 0.2 is 10 units a second, well above jumpUpSpeed of 4, so the
            // boss cannot catch up and the rise has to end by height alone.
            hero.Transform.Position += new Vector3(0.2f, 0, 0);
            return !boss.isJumpUp;
        }, 3);
        Assert.True(fell);
        Assert.Equal(boss.jumpHeight, boss.Transform.Position.Y);
        Assert.True(Runner.RunUntil(() => !boss.jumpAttact, 3));
        Assert.Equal(EnemyPumkinMan.GroundHeight, boss.Transform.Position.Y);
    }

    private static void Hit(EnemyPumkinMan boss)
    {
        var blade = new GameObject("Blade") { Tag = "PlayerAttact" };
        var shape = blade.AddComponent<BoxShape2D>();
        shape.IsTrigger = true;
        // The trigger callback is not public, so it is invoked by reflection. This gives one hit
        // at an exact moment, with no overlap in the physics needed.
        typeof(Behaviour).GetMethod("OnTriggerEntered", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(boss, [shape]);
    }
}
