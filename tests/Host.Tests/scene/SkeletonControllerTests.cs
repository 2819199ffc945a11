/*
 * Drives SkeletonController from Lua on a world skeleton and on a UI skeleton, checking which
 * animation plays, when Lua callbacks run and when they are released. World and Ui build the
 * object inactive, fill in its data, activate it and publish the controller to Lua as hero or
 * portrait. Tests then issue script calls, advance time with Runner, and read either the Lua
 * counters done and other or the animation state in C#. The timings rest on the lengths of the
 * animations in the hero skeleton file.
 */
using Engine.Core;
using Engine.Skeletal;
using Engine.UI;
using Host.Scene;
using Host.Tests.LuaHost;
using TestSupport;

namespace Host.Tests.Scene;

public class SkeletonControllerTests : LuaTestBase
{
    /// <summary>
    /// Loaded once and shared by every skeleton in these tests, so no test may alter it. If the
    /// file is missing, the type initializer throws and all tests of the class fail.
    /// </summary>
    private static readonly SkeletonDefinition Hero = SkeletonJson.Read(File.ReadAllText(FindHero()));

    /// <summary>
    /// Climbs from the build output folder through its parents until one contains the content path,
    /// so the tests do not depend on how deep the output folder lies. Passing the drive root ends
    /// the loop and throws.
    /// </summary>
    private static string FindHero()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "bundle-sources", "ArtResources", "Characters", "hero.skeleton.json");
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException("hero.skeleton.json");
    }

    /// <summary>
    /// Activation comes last so that the skeleton's data, its starting animation and the controller
    /// are in place when the components are enabled. It also zeroes done and other, so a script
    /// that counts callbacks must run after this call.
    /// </summary>
    private SkeletonController World(string animation = "idle")
    {
        var go = new GameObject("hero");
        go.SetActive(false);
        var skeleton = go.AddComponent<WorldSkeleton>();
        skeleton.Data = Hero;
        skeleton.AnimationName = animation;
        var controller = go.AddComponent<SkeletonController>();
        go.SetActive(true);
        Set("hero", controller);
        Run("done = 0; other = 0");
        return controller;
    }

    /// <summary>
    /// Same order as World, with the graphic placed under a canvas before it is activated. It does
    /// not define the Lua counters.
    /// </summary>
    private SkeletonController Ui()
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var go = new GameObject("portrait");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(canvas.Transform);
        var graphic = go.AddComponent<UISkeleton>();
        graphic.Data = Hero;
        graphic.StartingAnimation = "idle";
        var controller = go.AddComponent<SkeletonController>();
        go.SetActive(true);
        Set("portrait", controller);
        return controller;
    }

    [Fact]
    public void An_unmixed_animation_starts_at_once_and_calls_back_once_at_its_completion()
    {
        var hero = World();
        Runner.RunFor(0.3);
        // The fourth argument asks for mixing. With false the attack replaces idle outright, hence
        // no MixingFrom and a mix duration of 0.
        Run("hero:SetAnimation(0, 'attack', false, false, function() done = done + 1 end)");
        var state = hero.SkeletonAnimation!.State!;
        Assert.Equal("attack", hero.GetAnimationName());
        Assert.Null(state.GetCurrent(0)!.MixingFrom);
        Assert.Equal(0f, state.GetCurrent(0)!.MixDuration);
        // The attack ends between 0.5 and 0.7 s: no call at the first check, one at the second.
        // The 2 s after that show that the callback is dropped once it has run.
        Runner.RunFor(0.5);
        Assert.Equal(0, Eval<int>("done"));
        Runner.RunFor(0.2);
        Assert.Equal(1, Eval<int>("done"));
        Runner.RunFor(2);
        Assert.Equal(1, Eval<int>("done"));
    }

    [Fact]
    public void Two_requests_both_call_back_at_the_next_completion_on_any_track()
    {
        World();
        // The walk replaces the attack before a frame passes, so the attack cannot complete
        // itself. Its callback is still pending and runs with the walk's.
        Run("""
            hero:SetAnimation(1, 'attack', false, true, function() done = done + 1 end)
            hero:SetAnimation(1, 'walk', true, true, function() other = other + 1 end)
            """);
        // Walk (0.8 s) on track 1 and idle (1.2 s) on track 0: walk completes first.
        Runner.RunFor(0.85);
        Assert.Equal((1, 1), (Eval<int>("done"), Eval<int>("other")));
    }

    [Fact]
    public void With_need_reset_showing_again_restarts_the_creation_time_animation()
    {
        var hero = World("idle");
        hero.NeedReset = true;
        // Moves away from the starting animation, so that getting idle back after the hide and
        // show can only come from the reset. The small track time below rules out an old entry
        // that merely carried on.
        Run("hero:SetAnimation(0, 'walk', true, false, nil)");
        Runner.RunFor(0.3);
        hero.GameObject.SetActive(false);
        hero.GameObject.SetActive(true);
        Assert.Equal("idle", hero.GetAnimationName());
        Assert.True(hero.SkeletonAnimation!.State!.GetCurrent(0)!.TrackTime < 0.05f);
    }

    [Theory]
    [InlineData(0, "dance", "animation \"dance\"")]
    [InlineData(-1, "attack", "track -1")]
    public void An_animation_or_track_the_skeleton_lacks_is_an_error_naming_it_and_changes_nothing(int track, string name, string named)
    {
        var hero = World();
        using var log = new LogRecorder();
        Run($"hero:SetAnimation({track}, '{name}', false, false, function() done = done + 1 end)");
        Run($"hero:AddAnimation({track}, '{name}', false, 0, function() done = done + 1 end)");
        // An unknown animation gives two errors, from Set and Add. A negative track gives three,
        // because StopAnimation refuses it as well.
        if (track < 0) Run($"hero:StopAnimation({track}, 0.2)");
        Assert.Equal("idle", hero.GetAnimationName());
        Assert.Equal(track < 0 ? 3 : 2, log.Errors.Count(m => m.Contains(named)));
        // Idle loops every 1.2 s, so it completes twice in this time. A callback kept from a
        // refused request would run at one of those completions.
        Runner.RunFor(3);
        Assert.Equal(0, Eval<int>("done"));
    }

    [Fact]
    public void Destroying_the_component_releases_its_pending_callbacks_uncalled()
    {
        var hero = World();
        // The table has weak keys and f goes out of scope with the block, so after the collections
        // the entry survives only if the controller still holds the function. The count of 1 below
        // shows that it does, and the later 0 that destroying the component let go of it.
        Run("""
            held = setmetatable({}, { __mode = 'k' })
            do
              local f = function() done = done + 1 end
              held[f] = true
              hero:SetAnimation(0, 'attack', false, false, f)
            end
            collectgarbage() collectgarbage()
            """);
        Assert.Equal(1, Eval<int>("(function() local n = 0 for _ in pairs(held) do n = n + 1 end return n end)()"));
        EngineObject.Destroy(hero);
        Runner.RunFor(1);
        Run("collectgarbage() collectgarbage()");
        Assert.Equal(0, Eval<int>("(function() local n = 0 for _ in pairs(held) do n = n + 1 end return n end)()"));
        Assert.Equal(0, Eval<int>("done"));
    }

    [Fact]
    public void A_callback_whose_lua_state_has_closed_is_not_called()
    {
        var hero = World();
        Run("hero:SetAnimation(0, 'attack', false, false, function() done = done + 1 end)");
        using var log = new LogRecorder();
        // The counters cannot be read after this, so the test judges by the C# animation state and
        // the log instead.
        Lua.Dispose();
        Runner.RunFor(1);
        // The attack has completed, so the completion came and went without calling into the closed state.
        Assert.True(hero.SkeletonAnimation!.State!.GetCurrent(0)!.IsComplete);
        Assert.Empty(log.Exceptions);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Queued_attack_goes_back_to_idle_after_it()
    {
        var hero = World();
        // The queued idle has a delay of 0 and follows the attack, which is over before the 0.7 s
        // run ends.
        Run("hero:SetAnimation(0, 'attack', false, false, nil) hero:AddAnimation(0, 'idle', true, 0, nil)");
        Runner.RunFor(0.7);
        Assert.Equal("idle", hero.GetAnimationName());
    }

    [Fact]
    public void On_a_world_skeleton_the_ui_operations_change_nothing()
    {
        var hero = World();
        // The knight skin exists in this skeleton data, as the UI test below shows, so a null skin
        // means the call was ignored and not that the name was unknown.
        Run("hero:SetColor(1, 0, 0, 1) hero:SetAlpha(0.2) hero:PlayAlphaMotion(1, 0, 1) hero:SetSkin('knight')");
        Assert.Null(hero.SkeletonAnimation!.Skeleton!.Skin);
    }

    [Fact]
    public void Fades_skins_and_colours_on_a_ui_skeleton()
    {
        var portrait = Ui();
        var graphic = portrait.SkeletonGraphic!;
        // The fade goes from 1 to 0 in 1 s, so the alpha is near 0.5 halfway. The wide range
        // leaves room for easing and frame steps.
        Run("portrait:SetColor(1, 0.5, 0.5, 1) portrait:PlayAlphaMotion(1, 0, 1)");
        Runner.RunFor(0.5);
        Assert.InRange(graphic.Color.A, 0.05f, 0.95f);
        // A second fade replaces the first; stopping it leaves the alpha where it stands.
        Run("portrait:PlayAlphaMotion(0, 1, 1)");
        Runner.RunFor(0.5);
        Run("portrait:StopAlphaMotion()");
        var alpha = graphic.Color.A;
        Runner.RunFor(1);
        // Exact equality is intended: once stopped, nothing may write the alpha again. The green
        // check after it shows that fades leave the other channels alone.
        Assert.Equal(alpha, graphic.Color.A);
        Assert.Equal(0.5f, graphic.Color.G);
        Run("portrait:PlayAlphaMotion(1, 0, 1)");
        Runner.RunFor(0.2);
        // Setting the alpha during a fade must also cancel it. Otherwise the fade would have
        // reached 0 by the end of the next second.
        Run("portrait:SetAlpha(0.5)");
        Runner.RunFor(1);
        Assert.Equal(0.5f, graphic.Color.A);

        Run("portrait:SetSkin('knight')");
        Assert.Equal("helmet", graphic.Skeleton!.FindSlot("head")!.Attachment!.Region);
        using var log = new LogRecorder();
        // An unknown skin is reported by name and the current one stays on.
        Run("portrait:SetSkin('wizard')");
        Assert.Equal("knight", graphic.Skeleton!.Skin!.Name);
        Assert.Contains(log.Errors, m => m.Contains("\"wizard\""));
    }
}
