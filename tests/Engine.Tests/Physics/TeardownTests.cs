/*
 * Builds a small 2D level, takes it apart in one of six orders and checks that no error is logged
 * and that the world ends with no bodies and no contacts. The strings in Orders also select the
 * branch of the switch, so a name changed in one place must be changed in the other. The bodies
 * are counted in the static World2D.World, which outlives the level's objects.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Physics;
using TestSupport;

namespace Engine.Tests.Physics;

/// <summary>Bodies and shapes taken apart in every order leave no error and no trace in the 2D world.</summary>
public class TeardownTests
{
    /// <summary>
    /// Sends solid contacts and trigger overlaps to the same callback, so whichever kind comes
    /// first starts the teardown. While Touched is null, a touch does nothing.
    /// </summary>
    private sealed class OnTouch : Behaviour
    {
        public Action? Touched;
        protected internal override void OnCollisionEntered(Touch2D touch) => Touched?.Invoke();
        protected internal override void OnTriggerEntered(Shape2D other) => Touched?.Invoke();
    }

    private static T Shape<T>(GameObject go, bool trigger = false) where T : Shape2D
    {
        var shape = go.AddComponent<T>();
        shape.IsTrigger = trigger;
        return shape;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        // Set after parenting, so the value is an offset from the parent: the foot at -0.5 under a
        // hero at 0.55 stands at world y 0.05.
        child.Transform.LocalPosition = at;
        return child;
    }

    /// <summary>A hero-like dynamic body with a trigger and a disc below it, a kinematic enemy, a trigger zone and the ground.</summary>
    private static GameObject[] Level()
    {
        // A box 1 high centred at y -0.5 has its top at y 0, which is the floor under the hero.
        var ground = new GameObject("Ground");
        Shape<BoxShape2D>(ground).Size = new Vector2(20, 1);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var hero = new GameObject("Hero");
        hero.Transform.Position = new Vector3(0, 0.55f, 0);
        Shape<BoxShape2D>(hero);
        hero.AddComponent<Body2D>().FreezeRotation = true;
        Shape<BoxShape2D>(Child(hero, "Foot", new Vector3(0, -0.5f, 0)), trigger: true);
        Shape<DiscShape2D>(Child(hero, "Ball", new Vector3(0, 0.8f, 0)));
        var enemy = new GameObject("Enemy");
        enemy.Transform.Position = new Vector3(0.5f, 0.6f, 0);
        Shape<BoxShape2D>(enemy, trigger: true);
        enemy.AddComponent<Body2D>().Motion = BodyMotion2D.Kinematic;
        // Left at the origin, a 3 × 3 zone reaches 1.5 to each side and so holds the centres of
        // the hero and the enemy.
        var zone = new GameObject("Zone");
        Shape<BoxShape2D>(zone, trigger: true).Size = new Vector2(3, 3);
        return [ground, hero, enemy, zone];
    }

    private static int WorldBodies() => World2D.World.BodyList.Count;

    public static TheoryData<string> Orders => new() { "bodies first", "shapes first", "deactivated, then destroyed", "objects at once", "scene load", "inside a touch" };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Taking_a_level_apart_in_any_order_is_silent_and_empties_the_world(string order)
    {
        var runner = new HeadlessRunner();
        // The builder accepts a scene name without adding anything, so the "scene load" order
        // replaces the level with an empty scene.
        runner.Loop.Scenes.Builder = (_, _) => true;
        using var log = new LogRecorder();
        var objects = Level();
        // Every object that hears of a touch takes them all away while the step's calls are still being made.
        if (order == "inside a touch")
            foreach (var o in objects) o.AddComponent<OnTouch>().Touched = () => { foreach (var each in objects) EngineObject.Destroy(each); };
        else runner.RunFor(0.5);
        // Without this check a level that made no bodies would pass the final count of zero.
        Assert.True(WorldBodies() > 0);

        // Children are included, so the hero gives three shapes. The query is lazy; callers copy
        // it with ToArray before they destroy, because destroying changes what it walks over.
        IEnumerable<Component> Of<T>() where T : Component => objects.SelectMany(o => o.GetComponentsInChildren<T>());
        switch (order)
        {
            case "bodies first":
                foreach (var c in Of<Body2D>().ToArray()) EngineObject.DestroyImmediate(c);
                // A frame between the two halves makes the world run with shapes whose bodies are
                // gone; the next case does the reverse.
                runner.RunFrame();
                foreach (var c in Of<Shape2D>().ToArray()) EngineObject.DestroyImmediate(c);
                break;
            case "shapes first":
                foreach (var c in Of<Shape2D>().ToArray()) EngineObject.DestroyImmediate(c);
                runner.RunFrame();
                foreach (var c in Of<Body2D>().ToArray()) EngineObject.DestroyImmediate(c);
                break;
            case "deactivated, then destroyed":
                foreach (var o in objects) o.SetActive(false);
                runner.RunFrame();
                foreach (var o in objects) EngineObject.Destroy(o);
                break;
            case "objects at once":
                foreach (var o in objects) EngineObject.Destroy(o);
                break;
            case "scene load":
                runner.Loop.Scenes.LoadScene("Next");
                break;
            // Nothing to do here: the frames below bring about the touches, and their callbacks
            // destroy the objects.
            case "inside a touch":
                break;
        }
        // Gives Destroy, the scene load and the touch callbacks frames in which to take effect.
        runner.RunFrames(3);

        // The first two orders remove components and leave the objects alive, so those pass by
        // having no shapes left. The destroyed check comes first, so a destroyed object is not
        // asked for its components.
        Assert.All(objects, o => Assert.True(o.IsDestroyed || o.GetComponentsInChildren<Shape2D>().Length == 0));
        Assert.Empty(log.Errors);
        Assert.Equal(0, WorldBodies());
        Assert.Equal(0, World2D.World.ContactCount);
    }
}
