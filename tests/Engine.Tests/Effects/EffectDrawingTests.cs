/*
 * Follows particles, trails and lines from their components to the quads in the headless
 * renderer's draw list. The constructor builds a runner, a renderer and a main camera looking down
 * on the XZ plane, and xUnit repeats it for each test. A test then sets up an effect, advances
 * virtual time in frames of 0.02 s, and reads either the component's own state or the quad total
 * from Quads.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Headless;
using Engine.Rendering;

namespace Engine.Tests.Effects;

/// <summary>Particles, trails and lines as they reach the frame's draw list through a camera.</summary>
public sealed class EffectDrawingTests
{
    /// <summary>
    /// A quarter turn about X takes +Z to -Y, so the camera placed at height 10 faces the origin.
    /// </summary>
    private static readonly Quaternion LookDown = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    private readonly HeadlessRunner _runner;
    private readonly HeadlessRenderer _renderer;

    public EffectDrawingTests()
    {
        _runner = new HeadlessRunner(0.02, 1280, 720);
        _renderer = new HeadlessRenderer(_runner.Loop);
        _runner.Loop.Renderer = _renderer;
        // 3.6 units to half the height: 100 pixels per unit.
        var camera = new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f;
        camera.Transform.SetPositionAndRotation(new Vector3(0, 10, 0), LookDown);
    }

    /// <summary>
    /// Runs a frame before counting, because the draw list only reflects changes once a frame has
    /// been rendered. Each call therefore also ages the effects by 0.02 s.
    /// </summary>
    private int Quads()
    {
        _runner.RunFrame();
        return _renderer.DrawList.Batches.Sum(b => b.QuadCount);
    }

    /// <summary>
    /// With a rate of zero the burst at time 0 is the only source, which makes the particle count
    /// exact. A test that wants a steady stream passes a burst of 0 and sets the rate itself.
    /// </summary>
    private static ParticleEmitter Emitter(int burst)
    {
        var go = new GameObject("sparks");
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.RatePerSecond = 0;
        emitter.Bursts = [new ParticleBurst(0, burst)];
        emitter.StartSpeed = 1;
        emitter.StartLifetime = 0.5f;
        emitter.Shape = EmitShape.Sphere;
        go.AddComponent<ParticleRenderer>();
        return emitter;
    }

    [Fact]
    public void A_burst_draws_one_camera_facing_quad_per_particle_until_their_lifetime_ends()
    {
        var emitter = Emitter(5);
        emitter.StartSize = 0.5f;
        Assert.Equal(5, Quads());
        // Corners 0 and 2 of the first quad differ in X, and corners 0 and 1 in Y, so they give
        // its width and height.
        var v = _renderer.DrawList.Vertices;
        // Half a unit across, seen from above: 50 by 50 pixels.
        Assert.Equal(50, MathF.Abs(v[2].Position.X - v[0].Position.X), 1);
        Assert.Equal(50, MathF.Abs(v[1].Position.Y - v[0].Position.Y), 1);
        // 0.6 s outlasts the 0.5 s lifetime set in Emitter.
        _runner.RunFor(0.6);
        Assert.Equal(0, Quads());
    }

    [Fact]
    public void The_same_seed_places_the_same_particles()
    {
        // Seeding comes before the emitter exists, so each run draws its random numbers from the
        // same starting point. The positions are copied out before the object is destroyed.
        Vector3[] Run()
        {
            RandomSource.Seed(11);
            var e = Emitter(8);
            _runner.RunFrames(3);
            var positions = e.Particles.ToArray().Select(p => p.Position).ToArray();
            EngineObject.Destroy(e.GameObject);
            return positions;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Pause_stop_clear_and_simulate()
    {
        var emitter = Emitter(0);
        emitter.RatePerSecond = 50;
        // A lifetime of 10 s outlasts the test, so no particle dies and a changed count can only
        // come from emission or Clear.
        emitter.StartLifetime = 10;
        // 50 a second for 0.2 s is 10 particles, give or take one at the frame boundaries.
        _runner.RunFor(0.2);
        var count = emitter.ParticleCount;
        Assert.InRange(count, 9, 11);
        emitter.Pause();
        _runner.RunFor(0.2);
        Assert.Equal(count, emitter.ParticleCount);
        // Play lifts the pause first, so the unchanged count below is due to Stop and not to time
        // standing still.
        emitter.Play();
        emitter.Stop();
        _runner.RunFor(0.2);
        Assert.Equal(count, emitter.ParticleCount);
        emitter.Clear();
        Assert.Equal(0, emitter.ParticleCount);
        // Simulate emits even after Stop: one second at 50 a second gives about 50 particles.
        emitter.Simulate(1);
        Assert.InRange(emitter.ParticleCount, 49, 50);
    }

    [Fact]
    public void Colour_and_size_run_over_the_lifetime()
    {
        var emitter = Emitter(1);
        emitter.StartSpeed = 0;
        emitter.StartLifetime = 1;
        emitter.EndColor = new Color(1, 1, 1, 0);
        emitter.EndSizeFactor = 3;
        _runner.RunFrame();
        // Half of the 1 s lifetime has passed: alpha is midway from 1 to 0, and size midway from a
        // factor of 1 to 3.
        _runner.RunFor(0.5);
        var (color, size) = emitter.Look(emitter.Particles[0]);
        Assert.Equal(0.5f, color.A, 1);
        Assert.Equal(2f, size, 1);
    }

    [Fact]
    public void A_line_of_three_points_draws_two_segments()
    {
        var line = new GameObject("line").AddComponent<WorldLine>();
        line.PointCount = 3;
        line.SetPoint(0, new Vector3(-2, 0, 0));
        line.SetPoint(1, new Vector3(0, 0, 0));
        line.SetPoint(2, new Vector3(2, 0, 1));
        Assert.Equal(2, Quads());
        // A single point has no neighbour to form a segment with.
        line.PointCount = 1;
        Assert.Equal(0, Quads());
    }

    [Fact]
    public void A_trail_follows_its_object_forgets_old_points_and_clears()
    {
        var trail = new GameObject("trail").AddComponent<WorldTrail>();
        trail.Time = 0.2f;
        // 30 frames are 0.6 s, three times the trail's memory, so the count has levelled off by
        // the end.
        for (var i = 0; i < 30; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            _runner.RunFrame();
        }
        // 0.2 s at 0.02 s a frame: ten points live.
        Assert.InRange(trail.PointCount, 9, 11);
        var quads = Quads();
        // PointCount is read after the frame that Quads ran, so both sides describe the same
        // moment; n points make n - 1 segments.
        Assert.Equal(trail.PointCount - 1, quads);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        trail.Time = 0.4f;
        for (var i = 0; i < 30; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            _runner.RunFrame();
        }
        // Doubling the time to 0.4 s doubles the live points: 0.4 / 0.02 = 20.
        Assert.InRange(trail.PointCount, 19, 21);
    }
}
