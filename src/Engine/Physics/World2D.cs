using System.Numerics;
using Engine.Loop;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// The shared 2D world of the running frame loop: one gravity, a step after each fixed step's behaviours
/// (none while the time scale is 0, as no fixed step runs then), and point queries over its colliders.
/// </summary>
public static class World2D
{
    private static World? _world;
    private static GameLoop? _steppedBy;
    private static readonly TouchTracker Touches = new();

    static World2D() => GameLoop.Created += _ => Reset();

    /// <summary>Gravity of the world, world units per second squared.</summary>
    public static Vector2 Gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set => World.Gravity = new AetherVector(value.X, value.Y);
    }

    internal static World World
    {
        get
        {
            if (_world is not null) return _world;
            _world = new World(new AetherVector(0, -9.81f));
            var loop = GameLoop.Current;
            if (_steppedBy != loop)
            {
                _steppedBy = loop;
                loop.AfterFixedStep += Step;
            }
            return _world;
        }
    }

    /// <summary>The first enabled collider (in enabling order) whose shape holds the point, or null.</summary>
    public static Shape2D? OverlapPoint(Vector2 point)
    {
        foreach (var collider in Shape2D.All)
            if (collider.IsActiveAndEnabled && collider.OverlapPoint(point)) return collider;
        return null;
    }

    internal static void RemoveBody(Body body)
    {
        if (body.World is { } world) world.Remove(body);
    }

    private static void Reset()
    {
        _world = null;
        Touches.Clear();
    }

    /// <summary>One physics step: bodies take their transforms' places, the world steps, transforms take the bodies' places, touches are told.</summary>
    private static void Step()
    {
        if (_world is null) return;
        var world = _world;
        var shapes = Shape2D.All;
        for (var i = 0; i < shapes.Count; i++) shapes[i].Follow();
        var bodies = Body2D.All;
        var gravity = world.Gravity;
        for (var i = 0; i < bodies.Count; i++) bodies[i].BeforeStep(gravity);
        world.Step(Time.FixedDeltaTime);
        for (var i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
        Touches.Collect(world);
        var scenes = GameLoop.Current.Scenes;
        scenes.HoldLoads();
        try { Touches.Deliver(); }
        finally { scenes.ReleaseLoads(); }
    }
}
