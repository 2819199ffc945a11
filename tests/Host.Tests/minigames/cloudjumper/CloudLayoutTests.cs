/*
 * Checks where the spawner puts clouds, pick-ups and the character, and how clouds and backgrounds
 * are used again as the view sinks. The layout tests load the play field under chosen seeds and
 * compare positions. The long tests switch the character off and run 60 seconds of game time,
 * checking the rules after every frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Loop;
using Engine.Platform;
using Host.Minigames.CloudJumper;

namespace Host.Tests.Minigames.CloudJumper;

public class CloudLayoutTests : CloudJumperTestBase
{
    private List<(string Name, Vector3 At)> LayOut(int seed)
    {
        // NewRunner sets the fixed seed itself, so the chosen seed must follow it and precede the
        // load that draws the layout. The result holds names and copied positions, so two layouts
        // compare by value.
        NewRunner();
        RandomSource.Seed(seed);
        Load("GamePlay");
        return Spawner.clouds.Select(c => (c!.Name, c.Transform.LocalPosition)).ToList();
    }

    [Fact]
    public void The_same_seed_lays_the_same_clouds_out_and_another_seed_another_layout()
    {
        var first = LayOut(11);
        Assert.Equal(first, LayOut(11));
        Assert.NotEqual(first, LayOut(12));
    }

    [Fact]
    public void Clouds_go_down_by_the_spacing_through_the_four_zones_in_turn_and_the_character_stands_on_a_safe_first_cloud()
    {
        for (var seed = 1; seed <= 8; seed++)
        {
            var layout = LayOut(seed);
            // The zones repeat every four clouds: clouds 0 and 4 lie between 0 and max, cloud 1
            // between min and 0, cloud 2 from 1 to max, cloud 3 from min to -1.
            var (min, max) = (Spawner.minX, Spawner.maxX);
            (float Low, float High)[] zones = [(0, max), (min, 0), (1, max), (min, -1)];
            for (var i = 0; i < layout.Count; i++)
            {
                var at = layout[i].At;
                Assert.Equal(-Spawner.distanceY * i, at.Y, 0.001f);
                var (low, high) = zones[i % 4];
                Assert.InRange(at.X, low, high);
            }
            Assert.Equal("cloud", Spawner.clouds[0]!.Tag);
            Assert.Equal(layout[0].At + new Vector3(0, 2, 0), Player.Transform.LocalPosition);
            // The zone counter ends at the count modulo 4; ten clouds, for instance, would leave
            // it at 2.
            Assert.Equal(layout.Count % 4, Spawner.controlCloud);
            Assert.All(Spawner.collectors, p => Assert.False(p!.ActiveSelf));
        }
    }

    [Fact]
    public void With_only_dark_clouds_the_character_starts_on_a_dark_one()
    {
        Load("GamePlay");
        var spawner = Spawner;
        foreach (var c in spawner.clouds) c!.Tag = "darkCloud";
        spawner.Shuffle();
        spawner.CreateClouds();
        // ToList copies the order before PlayerPosition runs; the list itself would only be
        // compared with itself.
        var order = spawner.clouds.ToList();
        spawner.PlayerPosition();
        Assert.Equal(order, spawner.clouds);
        Assert.Equal(order[0]!.Transform.LocalPosition + new Vector3(0, 2, 0), Player.Transform.LocalPosition);
    }

    [Fact]
    public void While_the_view_sinks_collected_clouds_come_back_below_and_pick_ups_appear_only_on_safe_clouds_and_stay_put()
    {
        StartPlaying();
        // Out of play, so that no fall ends the run.
        Player.SetActive(false);
        var spawner = Spawner;
        // Maps a visible pick-up to the place where it was first seen. Hiding removes the entry,
        // so a later appearance counts again and may be elsewhere.
        var shownAt = new Dictionary<GameObject, Vector3>();
        var appeared = 0;
        var lowest = 0f;
        var end = Time.Elapsed + 60;
        while (Time.Elapsed < end)
        {
            Runner.RunFrame();
            var view = View.Position.Y;
            var visible = spawner.clouds.Count(c => c!.ActiveSelf && MathF.Abs(c.Transform.Position.Y - view) < 5);
            Assert.True(visible >= 3, $"only {visible} clouds in view at {view}");
            foreach (var pickUp in spawner.collectors)
            {
                if (!pickUp!.ActiveSelf)
                {
                    shownAt.Remove(pickUp);
                    continue;
                }
                var at = pickUp.Transform.LocalPosition;
                if (shownAt.TryGetValue(pickUp, out var before))
                {
                    Assert.Equal(before, at);
                    continue;
                }
                shownAt[pickUp] = at;
                appeared++;
                // Single throws unless exactly one active cloud lies 0.5 below the pick-up, so a
                // pick-up in empty air fails here.
                var under = spawner.clouds.Single(c => c!.ActiveSelf && c.Transform.LocalPosition + new Vector3(0, 0.5f, 0) == at);
                Assert.Equal("cloud", under!.Tag);
            }
            lowest = MathF.Min(lowest, spawner.lastCloudY);
        }
        Assert.True(View.Position.Y < -59);
        // The lowest cloud has to run ahead of the view, which has sunk about 60 units at 1 unit a
        // second.
        Assert.True(lowest < -60 - 5);
        Assert.True(appeared >= 3, $"{appeared} pick-ups appeared");
    }

    [Fact]
    public void Backgrounds_above_the_view_are_placed_again_below_it_so_the_view_is_always_covered()
    {
        StartPlaying();
        Player.SetActive(false);
        var bgs = Get<BGSpawn>("Main Camera/BGSpawn").bgs;
        var end = Time.Elapsed + 60;
        while (Time.Elapsed < end)
        {
            Runner.RunFrame();
            var view = View.Position.Y;
            // The lower edge, middle and upper edge of the view must each have an active
            // background centred within 5 units.
            foreach (var edge in new[] { view - 5, view, view + 5 })
                Assert.Contains(bgs, b => b!.ActiveSelf && MathF.Abs(b.Transform.Position.Y - edge) <= 5);
        }
        // On the 720 by 1280 screen this is 0.5625 * 10 / 2.5 = 2.25.
        Assert.Equal(Screen.Width / (float)Screen.Height * 10 / 2.5f, bgs[0]!.Transform.LocalScale.X, 0.001f);
    }
}
