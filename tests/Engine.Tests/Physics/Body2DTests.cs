/*
 * Drives 2D bodies through a headless runner and checks resting contact, forces, trigger calls,
 * movement by transform or parent, and the delay of changes made inside callbacks. Each test makes
 * its runner first, then builds the scene with Box and Body. A TouchLog on a game object writes
 * each touch call as a short text such as "enter Zone", and the tests compare these lists after
 * running frames. Positions are chosen so that the expected results follow from sizes and speeds.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Loop;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class Body2DTests
{
    /// <summary>
    /// Keeps touch calls in the order they arrive. OnEnter runs after the entry is logged, so a
    /// test can destroy or deactivate the object from inside the call and still find the entry that
    /// caused it.
    /// </summary>
    private sealed class TouchLog : Behaviour
    {
        public readonly List<string> Log = new();
        public Action<Shape2D>? OnEnter;
        protected internal override void OnTriggerEntered(Shape2D other) { Log.Add("enter " + other.Name); OnEnter?.Invoke(other); }
        protected internal override void OnTriggerStaying(Shape2D other) => Log.Add("stay " + other.Name);
        protected internal override void OnTriggerExited(Shape2D other) => Log.Add("exit " + other.Name);
        protected internal override void OnCollisionEntered(Touch2D touch) => Log.Add("hit " + touch.GameObject.Name);
        protected internal override void OnCollisionExited(Touch2D touch) => Log.Add("part " + touch.GameObject.Name);
    }

    /// <summary>
    /// The position is the centre and the size is the full width and height: a ground at y = -0.5
    /// with height 1 has its top at 0. The shape stays static unless Body is called for its object.
    /// </summary>
    private static BoxShape2D Box(string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var box = new GameObject(name).AddComponent<BoxShape2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        box.Transform.Position = new Vector3(at, 0);
        return box;
    }

    private static Body2D Body(GameObject go, BodyMotion2D motion = BodyMotion2D.Dynamic)
    {
        var body = go.AddComponent<Body2D>();
        body.Motion = motion;
        // With rotation frozen a box stays upright, so its resting height follows from half its
        // height alone.
        body.FreezeRotation = true;
        return body;
    }

    [Fact]
    public void A_box_falls_onto_the_ground_rests_there_and_both_hear_of_the_touch_once()
    {
        var runner = new HeadlessRunner();
        var ground = Box("Ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var groundLog = ground.GameObject.AddComponent<TouchLog>();
        var crate = Box("Crate", new Vector2(0, 3), Vector2.One);
        var log = crate.GameObject.AddComponent<TouchLog>();
        var body = Body(crate.GameObject);

        runner.RunFor(3);

        // The ground's top is at 0 and half the crate's height is 0.5, so it rests at y = 0.5,
        // with 0.05 allowed either way.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(MathF.Abs(body.Velocity.Y), 0, 0.05f);
        // The exact lists also rule out a "part" entry: the crate must not bounce off and land
        // again, and lasting contact is not reported anew.
        Assert.Equal(["hit Ground"], log.Log);
        Assert.Equal(["hit Crate"], groundLog.Log);
    }

    [Fact]
    public void Gravity_scale_zero_floats_an_impulse_sets_velocity_and_nothing_steps_at_time_scale_zero()
    {
        var runner = new HeadlessRunner();
        var crate = Box("Crate", new Vector2(0, 3), Vector2.One);
        var body = Body(crate.GameObject);
        body.GravityScale = 0;
        runner.RunFor(1);
        Assert.Equal(3f, crate.Transform.Position.Y, 3);

        // An impulse changes velocity by impulse / mass, so mass * 2 gives 2 units per second
        // whatever the mass is. It shows at once, before a frame has run.
        body.AddForce(new Vector2(body.Mass * 2, 0), PushMode2D.Impulse);
        Assert.Equal(2f, body.Velocity.X, 3);
        // At scale 0 the velocity is kept but moves nothing. Back at scale 1, one second at 2
        // units per second brings the crate to x = 2.
        Time.TimeScale = 0;
        runner.RunFor(1);
        Assert.Equal(0f, crate.Transform.Position.X, 3);
        Time.TimeScale = 1;
        runner.RunFor(1);
        Assert.InRange(crate.Transform.Position.X, 1.9f, 2.1f);
    }

    [Fact]
    public void A_trigger_enters_stays_each_step_and_exits_once()
    {
        var runner = new HeadlessRunner(stepSeconds: 0.02);
        Box("Zone", new Vector2(0, 0), new Vector2(1, 1), trigger: true);
        var mover = Box("Mover", new Vector2(-2, 0), new Vector2(0.5f, 0.5f));
        var log = mover.GameObject.AddComponent<TouchLog>();
        var body = Body(mover.GameObject);
        body.GravityScale = 0;
        body.Velocity = new Vector2(2, 0);

        // In 2.5 s the mover goes from x = -2 to 3, well past the end of the overlap, so the exit
        // falls within the run.
        runner.RunFor(2.5);

        var enters = log.Log.Count(l => l == "enter Zone");
        var stays = log.Log.Count(l => l == "stay Zone");
        Assert.Equal(1, enters);
        Assert.Equal(1, log.Log.Count(l => l == "exit Zone"));
        // Overlapping from x = -0.75 to 0.75 at 2 units per second: about 0.75 s, one call per 0.02 s step.
        Assert.InRange(stays, 35, 39);
        Assert.Equal("enter Zone", log.Log[0]);
        Assert.Equal("exit Zone", log.Log[^1]);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_meets_a_static_trigger_while_two_static_shapes_never_do()
    {
        var runner = new HeadlessRunner();
        Box("StopPoint", new Vector2(3, 0), new Vector2(0.2f, 2), trigger: true);
        // The ground's top at y = -0.5 lies above the stop point's lower end at -1, so these two
        // overlap from the start. Having no body, they must still get no trigger call.
        var ground = Box("Ground", new Vector2(3, -1), new Vector2(10, 1));
        var groundLog = ground.GameObject.AddComponent<TouchLog>();
        var walker = Box("Walker", new Vector2(0, 0), Vector2.One);
        var log = walker.GameObject.AddComponent<TouchLog>();
        Body(walker.GameObject, BodyMotion2D.Kinematic);

        // 100 frames of 0.05 move the walker to x = 5. It meets the stop point at x = 2.4 (2.9
        // less its half width 0.5) and leaves it at 3.6, so one enter and one exit are due.
        for (var i = 0; i < 100; i++)
        {
            walker.Transform.Position += new Vector3(0.05f, 0, 0);
            runner.RunFrame();
        }

        Assert.Equal(1, log.Log.Count(l => l == "enter StopPoint"));
        Assert.Equal(1, log.Log.Count(l => l == "exit StopPoint"));
        Assert.DoesNotContain(groundLog.Log, l => l.Contains("StopPoint"));
    }

    [Fact]
    public void A_destroy_or_deactivation_in_a_callback_waits_until_the_step_calls_are_done()
    {
        var runner = new HeadlessRunner();
        // Both triggers lie in the same place, so the item enters both in a single step and the
        // second call comes after the first one has asked for the destroy.
        var first = Box("First", Vector2.Zero, Vector2.One, trigger: true);
        var second = Box("Second", Vector2.Zero, Vector2.One, trigger: true);
        var item = Box("Item", new Vector2(0, 5), new Vector2(0.5f, 0.5f));
        var log = item.GameObject.AddComponent<TouchLog>();
        var body = Body(item.GameObject, BodyMotion2D.Kinematic);
        log.OnEnter = _ => EngineObject.Destroy(item.GameObject);
        // This frame runs while the item is still at y = 5, clear of both triggers, so the enters
        // belong to the move below.
        runner.RunFrame();

        item.Transform.Position = Vector3.Zero;
        runner.RunFrame();

        // The second enter must still arrive although the first call destroyed the object; the
        // destroy is carried out by the end of the same frame.
        Assert.Equal(["enter First", "enter Second"], log.Log);
        Assert.True(item.GameObject.IsDestroyed);
        _ = first; _ = second; _ = body;
    }

    [Fact]
    public void A_body_under_a_moving_platform_rides_along_and_shapes_of_children_are_parts_of_the_body()
    {
        var runner = new HeadlessRunner();
        var platform = Box("Platform", new Vector2(0, 0), new Vector2(4, 0.5f));
        // The platform's top is at 0.25 and half the hero's height is 0.5, so at y = 0.75 the hero
        // starts out just standing on it.
        var hero = Box("Hero", new Vector2(0, 0.75f), Vector2.One);
        var heroBody = Body(hero.GameObject);
        var foot = new GameObject("Foot");
        foot.Transform.SetParent(hero.Transform, false);
        // The foot's centre lies on the hero's lower edge at y = 0.25. With height 0.2 it reaches
        // from 0.15 to 0.35 and so overlaps the platform.
        foot.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var footShape = foot.AddComponent<BoxShape2D>();
        footShape.Size = new Vector2(0.5f, 0.2f);
        footShape.IsTrigger = true;
        var heroLog = hero.GameObject.AddComponent<TouchLog>();
        runner.RunFor(0.5);
        // The foot has no body of its own, so its shape belongs to the one on its parent.
        Assert.Same(heroBody, footShape.AttachedBody);

        hero.Transform.SetParent(platform.Transform, true);
        // 50 frames of 0.02 move the platform by 1. The test gives the hero no speed, so it gets
        // to x = 1 only by following its parent, while its body keeps it at standing height.
        for (var i = 0; i < 50; i++)
        {
            platform.Transform.Position += new Vector3(0.02f, 0, 0);
            runner.RunFrame();
        }

        Assert.InRange(hero.Transform.Position.X, 0.95f, 1.05f);
        Assert.InRange(hero.Transform.Position.Y, 0.7f, 0.8f);
        // The foot's trigger is the hero body's part: the hero's object hears of what it overlaps.
        Assert.Contains("enter Platform", heroLog.Log);
    }

    [Fact]
    public void A_box_shape_changes_offset_and_size_while_running()
    {
        var runner = new HeadlessRunner();
        var box = Box("Box", Vector2.Zero, Vector2.One);
        Body(box.GameObject, BodyMotion2D.Kinematic);
        runner.RunFrame();
        Assert.Same(box, World2D.OverlapPoint(new Vector2(0.4f, 0)));

        // The box now covers y from -1.25 to -0.75 and x from -0.5 to 0.5. No frame runs before
        // the queries, so they must see the new offset and size at once.
        box.Offset = new Vector2(0, -1);
        box.Size = new Vector2(1, 0.5f);
        Assert.Null(World2D.OverlapPoint(new Vector2(0.4f, 0)));
        Assert.Same(box, World2D.OverlapPoint(new Vector2(0.4f, -1.2f)));
    }

    [Fact]
    public void A_scene_load_or_deactivation_in_a_callback_waits_until_the_step_calls_are_done()
    {
        var runner = new HeadlessRunner();
        var built = new List<string>();
        // The builder notes the name when a scene is really built, which lets the test tell the
        // request for a load from the load itself.
        runner.Loop.Scenes.Builder = (name, _) => { built.Add(name); return true; };
        Box("First", Vector2.Zero, Vector2.One, trigger: true);
        Box("Second", Vector2.Zero, Vector2.One, trigger: true);
        var item = Box("Item", new Vector2(0, 5), new Vector2(0.5f, 0.5f));
        var log = item.GameObject.AddComponent<TouchLog>();
        Body(item.GameObject, BodyMotion2D.Kinematic);
        log.OnEnter = other =>
        {
            // Acting on First alone makes the deactivation and the load happen once, with the call
            // for Second still to come.
            if (other.Name != "First") return;
            item.GameObject.SetActive(false);
            runner.Loop.Scenes.LoadScene("Next");
            // LoadScene has returned by now, but the builder must not have run while step calls
            // are still being made.
            Assert.Empty(built);
        };
        runner.RunFrame();
        item.Transform.Position = Vector3.Zero;
        runner.RunFrame();

        // Second is reported although the object was set inactive during the call for First; the
        // load follows within the same frame.
        Assert.Equal(["enter First", "enter Second"], log.Log);
        Assert.Equal(["Next"], built);
        Assert.Equal("Next", runner.Loop.Scenes.ActiveScene.Name);
    }
}
