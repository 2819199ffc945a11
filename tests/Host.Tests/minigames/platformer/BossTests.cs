/*
 * Pins down how the pumpkin boss picks an attack, reacts to hits, jumps and stays inside its
 * arena. The first tests use Arena, which builds a bare hero and boss with fixed tuning values,
 * and the later ones take the boss that level 3 places. Hit calls the boss's trigger handler
 * directly, so a blow lands at a chosen moment without moving a sword through the physics. Timing
 * matters throughout, because the boss acts on delays that the tests step through in seconds.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Host.Minigames.Platformer;

namespace Host.Tests.Minigames.Platformer;

public class BossTests : PlatformerTestBase
{
    /// <summary>
    /// The boss stands at x = 0, so heroX is also the distance between the two. With attactDistance
    /// at 4, a hero at 4 is just within reach and one at 4.01 is not.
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
        // The slide also swaps the collision box, so the size is checked together with the flag.
        if (slides) Assert.Equal(EnemyPumkinMan.Sliding.Size, boss.GetComponent<BoxShape2D>()!.Size);
    }

    [Fact]
    public void A_hit_during_the_slide_start_cancels_it_and_recovery_makes_it_idle_and_then_hurtable()
    {
        var (_, boss) = Arena(2);
        Runner.RunFor(0.5);
        Hit(boss);
        // This brings the time to 1.1 s, when an unhurt boss with a hero this near would be
        // sliding, as the distance test shows.
        Runner.RunFor(0.6);
        Assert.False(boss.slideAttact);
        Assert.False(boss.isHurt);
        // Recovery has two stages: isHurt is already over, but another hit is refused until
        // canBeHurt returns, here within a further 2.1 s.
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
        // The hero gains 0.2 at every poll, so the boss cannot end its rise by catching up with
        // it; only reaching the height can.
        var fell = Runner.RunUntil(() =>
        {
            hero.Transform.Position += new Vector3(0.2f, 0, 0);
            return !boss.isJumpUp;
        }, 3);
        Assert.True(fell);
        // jumpHeight is an absolute Y coordinate, not a height above GroundHeight.
        Assert.Equal(boss.jumpHeight, boss.Transform.Position.Y);
        Assert.True(Runner.RunUntil(() => !boss.jumpAttact, 3));
        Assert.Equal(EnemyPumkinMan.GroundHeight, boss.Transform.Position.Y);
    }

    /// <summary>
    /// The ground's top is at -4.13 and the hero's origin is 0.715 above its feet, which gives
    /// -3.415.
    /// </summary>
    private const float Standing = -4.13f + 0.715f;

    private static EnemyPumkinMan LevelBoss => GameObject.Find("EnemyPumkinMan")!.GetComponent<EnemyPumkinMan>()!;

    [Fact]
    public void The_posts_keep_the_boss_in_its_arena_away_from_an_idle_hero_at_the_start()
    {
        Store(5, 2, 0, 2);
        EnterLevel(3);
        var boss = LevelBoss;
        var posts = Runner.Loop.Scenes.ActiveScene.Roots.Where(r => r.GetComponent<ArenaPost>() is not null).Select(r => r.Transform.Position.X).ToArray();
        var (left, right) = (posts.Min(), posts.Max());
        for (var second = 0; second < 60; second++)
        {
            Runner.RunFor(1);
            // The boss may come within 0.8 of a post; 0.79 leaves a little room for rounding.
            Assert.InRange(boss.Transform.Position.X, left + 0.79f, right - 0.79f);
        }
        Assert.Equal(5, Hero.playerLife);

        // A slide aimed at a hero beyond a post ends at the post.
        PutHero(left - 2);
        Assert.True(Runner.RunUntil(() => boss.slideAttact, 10));
        // The hero is 2 beyond the left post, so the slide's target is held at left + 0.8 instead
        // of the hero's own x.
        Assert.Equal(left + 0.8f, boss.sliderTargetPosition.X, 3);
        Assert.True(Runner.RunUntil(() => !boss.slideAttact, 5));
        Assert.Equal(left + 0.8f, boss.Transform.Position.X, 3);
    }

    [Fact]
    public void A_hit_of_the_boss_knocks_the_hero_clear_onto_the_ground_within_the_hurt_second()
    {
        Store(5, 2, 0, 2);
        EnterLevel(3);
        var boss = LevelBoss;
        // Under the boss's first jump.
        PutHero(36);
        Assert.True(Runner.RunUntil(() => Hero.isHurt, 5));
        Assert.True(Runner.RunUntil(() => !Hero.isHurt, 1.1));
        // The hurt state may end just before the landing, so the height is read slightly later.
        Runner.RunFor(0.1);
        Assert.Equal(Standing, Hero.Transform.Position.Y, 1);
        Assert.True(MathF.Abs(Hero.Transform.Position.X - boss.Transform.Position.X) > 1.1f, $"hero at {Hero.Transform.Position.X}, boss at {boss.Transform.Position.X}");
        Assert.Equal(4, Hero.playerLife);
    }

    private void PutHero(float x)
    {
        Hero.Transform.Position = new Vector3(x, Standing, 0);
        // Without this, speed left from before the move would carry the hero away from the chosen
        // place.
        Hero.Body!.Velocity = Vector2.Zero;
    }

    private static void Hit(EnemyPumkinMan boss)
    {
        var blade = new GameObject("Blade") { Tag = "PlayerAttact" };
        var shape = blade.AddComponent<BoxShape2D>();
        shape.IsTrigger = true;
        // The handler is not public, so it is reached by reflection; the tag PlayerAttact marks
        // the shape as the hero's weapon.
        typeof(Behaviour).GetMethod("OnTriggerEntered", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(boss, [shape]);
    }
}
