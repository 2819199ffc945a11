/*
 * Checks the components that look after an effect's trails and lines. TrailController scales trail
 * times and textures, EffectRoot clears trails when the effect changes parent, and LineLinker
 * keeps a line's points on its targets. Effect supplies two trails with different settings, so a
 * test can tell values remembered per trail from one shared value. Most calls go through Lua, and
 * frames are stepped where trails or lines have to pick up new positions.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Host.Scene.Effects;
using Host.Tests.LuaHost;
using TestSupport;

namespace Host.Tests.Scene.Effects;

public class EffectRootsTrailsAndLinesTests : LuaTestBase
{
    /// <summary>
    /// One trail sits on the root and one on a child, so a controller on the root must also look
    /// below itself. Only the second has a texture scale assigned here.
    /// </summary>
    private static (GameObject Root, WorldTrail A, WorldTrail B) Effect()
    {
        var root = new GameObject("effect");
        var a = root.AddComponent<WorldTrail>();
        a.Time = 0.4f;
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var b = child.AddComponent<WorldTrail>();
        b.Time = 1f;
        b.TextureScale = new Vector2(2, 1);
        return (root, a, b);
    }

    [Fact]
    public void Speeds_scale_the_authored_times_without_compounding_and_reset_restores_them()
    {
        var (root, a, b) = Effect();
        Set("trails", root.AddComponent<TrailController>());
        Runner.RunFrame();
        // Times are divided by the speed: 0.4 / 2 = 0.2 and 1 / 2 = 0.5.
        Run("trails:SetSpeed(2)");
        Assert.Equal((0.2f, 0.5f), (a.Time, b.Time));
        // Counts from the authored 0.4, giving 0.4 / 0.5 = 0.8. Working from the current 0.2 would
        // give 0.4 instead.
        Run("trails:SetSpeed(0.5)");
        Assert.Equal((0.8f, 2f), (a.Time, b.Time));
        Run("trails:SetSpeed(0.5)");
        Assert.Equal((0.8f, 2f), (a.Time, b.Time));
        Run("trails:ResetSpeed()");
        Assert.Equal((0.4f, 1f), (a.Time, b.Time));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_speed_of_zero_or_less_is_refused_and_changes_nothing(float speed)
    {
        var (root, a, _) = Effect();
        var trails = root.AddComponent<TrailController>();
        using var log = new LogRecorder();
        // The time is divided by the speed, so zero or a negative value has no usable result. The
        // call logs a message and leaves the trail as it was.
        trails.SetSpeed(speed);
        Assert.Equal(0.4f, a.Time);
        Assert.Contains(log.Messages, m => m.Contains("SetSpeed"));
    }

    [Fact]
    public void A_scale_set_before_a_new_collection_becomes_the_remembered_one()
    {
        var (root, a, b) = Effect();
        Set("trails", root.AddComponent<TrailController>());
        Runner.RunFrame();
        Run("trails:SetScale(3, 4) trails:ResetScale()");
        Assert.Equal(new Vector2(2, 1), b.TextureScale);
        // reInit remembers the values it finds at that moment, here (3, 4), so the later reset
        // returns to those and the authored (2, 1) is lost.
        Run("trails:SetScale(3, 4) trails:reInit() trails:SetScale(1, 1) trails:ResetScale()");
        Assert.Equal(new Vector2(3, 4), a.TextureScale);
        Assert.Equal(new Vector2(3, 4), b.TextureScale);
    }

    [Fact]
    public void An_effect_root_moved_while_inactive_clears_its_trails_when_enabled()
    {
        var (root, a, _) = Effect();
        var effectRoot = root.AddComponent<EffectRoot>();
        for (var i = 0; i < 5; i++)
        {
            root.Transform.Position = new Vector3(i, 0, 0);
            Runner.RunFrame();
        }
        Assert.True(a.PointCount > 1);
        root.SetActive(false);
        Set("root", effectRoot);
        // Changing the parent of an inactive effect does not clear the trail yet, as the next
        // check shows; the clearing waits for the object to be enabled.
        root.Transform.SetParent(new GameObject("unit").Transform);
        Assert.True(a.PointCount > 1);
        root.SetActive(true);
        Assert.Equal(0, a.PointCount);
        for (var i = 0; i < 3; i++)
        {
            root.Transform.Position = new Vector3(0, i, 0);
            Runner.RunFrame();
        }
        Assert.True(a.PointCount > 1);
        // On an active effect the same change clears the trail at once, before a frame runs.
        root.Transform.SetParent(null);
        Assert.Equal(0, a.PointCount);
        Runner.RunFrame();
        Run("root:Reset()");
        Assert.Equal(0, a.PointCount);
    }

    [Fact]
    public void A_line_follows_three_targets_keeps_its_points_with_one_and_clears()
    {
        var line = new GameObject("link").AddComponent<WorldLine>();
        Set("linker", line.GameObject.AddComponent<LineLinker>());
        var targets = Enumerable.Range(0, 3).Select(i => new GameObject("t" + i).Transform).ToArray();
        for (var i = 0; i < 3; i++) targets[i].Position = new Vector3(i, 0, 0);
        Set("t0", targets[0]);
        Set("t1", targets[1]);
        Set("t2", targets[2]);
        Run("linker:AddTarget(t0) linker:AddTarget(t1) linker:AddTarget(t2)");
        // The third AddTarget has already set the points, with no frame in between.
        Assert.Equal(3, line.PointCount);
        targets[2].Position = new Vector3(5, 5, 5);
        Runner.RunFrame();
        Assert.Equal(new Vector3(5, 5, 5), line.GetPoint(2));

        Run("linker:Clear()");
        Assert.Equal(0, line.PointCount);
        // After the clear only t2 is a target. One point makes no line, so the count stays at 0
        // even after a frame.
        Run("linker:AddTarget(t0) linker:AddTarget(t1) linker:Clear() linker:AddTarget(t2)");
        Runner.RunFrame();
        Assert.Equal(0, line.PointCount);
    }

    [Fact]
    public void A_destroyed_target_keeps_its_last_point_and_nothing_is_logged()
    {
        var line = new GameObject("link").AddComponent<WorldLine>();
        var linker = line.GameObject.AddComponent<LineLinker>();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(2, 0, 0);
        linker.AddTarget(a);
        linker.AddTarget(b);
        Runner.RunFrame();
        // Recording starts once the line is set up, so an entry could only come from the frames
        // after the target is gone.
        using var log = new LogRecorder();
        EngineObject.Destroy(b.GameObject);
        Runner.RunFrames(3);
        // The destroyed target keeps its place in the list, so index 1 still refers to it and
        // holds its last position.
        Assert.Equal(new Vector3(2, 0, 0), line.GetPoint(1));
        Assert.Empty(log.Messages);
    }
}
