/*
 * Exercises effect components that run by themselves once enabled: spawning, moving, delayed
 * showing and hiding, texture scrolling, rotation and particle emission. Most tests set the fields
 * on an inactive object, enable it and step a headless loop by 0.02 s. The preview test instead
 * passes an effect time to UpdateAnimation and runs no frames. The particle tests also attach a
 * renderer to the loop, since emission there depends on whether a camera sees the particles.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Headless;
using Engine.Loop;
using Engine.Rendering;
using Host.Scene.Effects;
using TestSupport;

namespace Host.Tests.Scene.Effects;

public class SelfRunningEffectsTests
{
    private readonly HeadlessRunner _runner = new(0.02, 1280, 720);

    /// <summary>
    /// The object stays inactive until its templates and layer are set, so the generator first
    /// enables with both in place. Layer 9 is there for the tests to find again on the spawned
    /// children.
    /// </summary>
    private static EffectPrefabGenerator Generator(params GameObject?[] templates)
    {
        var go = new GameObject("sparks");
        go.SetActive(false);
        go.Layer = 9;
        var generator = go.AddComponent<EffectPrefabGenerator>();
        generator.createThis = templates;
        go.SetActive(true);
        return generator;
    }

    [Fact]
    public void The_generator_spawns_three_children_a_third_of_a_second_apart_and_reuses_them()
    {
        var template = new GameObject("spark");
        var generator = Generator(template);
        var times = new List<double>();
        // 80 frames are 1.6 s, enough for three spawns a third of a second apart.
        for (var i = 0; i < 80; i++)
        {
            _runner.RunFrame();
            var count = generator.objList!.Count(o => o is not null);
            // Slots not yet spawned are null, so the count grows by one with each spawn and the
            // time of each growth is noted once.
            if (count > times.Count) times.Add(Time.ElapsedAsDouble);
        }
        Assert.Equal(3, times.Count);
        // Spawns can only fall on 0.02 s steps, so the gap is compared to one decimal and not
        // exactly.
        Assert.Equal(1 / 3.0, times[1] - times[0], 1);
        Assert.Equal(1 / 3.0, times[2] - times[1], 1);
        // A copy of the list, so that the check after the restart compares the same objects and
        // not just the list with itself.
        var spawned = generator.objList!.ToArray();
        Assert.All(spawned, o =>
        {
            Assert.Same(generator.Transform, o!.Transform.Parent);
            Assert.Equal(9, o.Layer);
        });

        // Re-enabling hides the earlier children and shows them again in turn. 1.2 s covers all
        // three, and the child count of 3 shows that no new ones were made.
        generator.GameObject.SetActive(false);
        generator.GameObject.SetActive(true);
        Assert.All(spawned, o => Assert.False(o!.ActiveSelf));
        _runner.RunFor(1.2);
        Assert.Equal(spawned, generator.objList);
        Assert.All(spawned, o => Assert.True(o!.ActiveSelf));
        Assert.Equal(3, generator.Transform.ChildCount);
    }

    [Fact]
    public void A_generator_without_templates_spawns_nothing_and_says_so_once()
    {
        // Recording begins before the generator is enabled, so a warning given on enable is caught
        // as well. Two seconds of frames then show that it is not repeated.
        using var log = new LogRecorder();
        var generator = Generator();
        _runner.RunFor(2);
        Assert.Single(log.Warnings, m => m.Contains("createThis is empty"));
        Assert.Empty(log.Exceptions);
        Assert.Equal(0, generator.Transform.ChildCount);
    }

    [Fact]
    public void A_move_stops_two_units_from_where_it_began()
    {
        var go = new GameObject("bolt");
        go.SetActive(false);
        var move = go.AddComponent<EffectMoveThis>();
        move.moveDis = 2;
        move.translationSpeedY = 5;
        go.SetActive(true);
        _runner.RunFor(2);
        Assert.False(move.isActive);
        // At 5 units per second a step moves 0.1, and the stop is noticed only after a step, so
        // the end may lie up to one step past 2.
        Assert.InRange(go.Transform.Position.Y, 2, 2.11);
        go.SetActive(false);
        go.SetActive(true);
        // Enabling again puts the object back at its start at once, before any frame.
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    [Fact]
    public void A_delete_with_no_delay_hides_its_target_on_enable()
    {
        var target = new GameObject("flash");
        var go = new GameObject("fx");
        go.SetActive(false);
        go.AddComponent<DelayDeleteGameobject>().target = target;
        go.SetActive(true);
        // No delay is set and no frame is run, so the hiding happens inside the SetActive call.
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void Delayed_show_waits_its_delay()
    {
        var target = new GameObject("flash");
        var go = new GameObject("fx");
        go.SetActive(false);
        var delay = go.AddComponent<DelayActiveGameobject>();
        delay.target = target;
        delay.delay = 0.5f;
        go.SetActive(true);
        _runner.RunFor(0.4);
        // The target began active, so finding it hidden at 0.4 s shows that the component hides it
        // first. By 0.6 s the 0.5 s delay has passed.
        Assert.False(target.ActiveSelf);
        _runner.RunFor(0.2);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void A_scroller_pointed_past_the_materials_scrolls_nothing()
    {
        using var log = new LogRecorder();
        var go = new GameObject("water");
        var material = new Material("Unlit/Texture");
        material.MainTexture = new Texture(4, 4, "w");
        go.AddComponent<WorldMesh>().SharedMaterial = material;
        var scroller = go.AddComponent<SM_UVScroller>();
        // The mesh has one material, so slot 3 does not exist. The scroller then warns, keeps
        // m_material null and throws nothing.
        scroller.targetMaterialSlot = 3;
        scroller.speedX = 1;
        _runner.RunFor(0.5);
        Assert.Null(scroller.m_material);
        Assert.Contains(log.Warnings, m => m.Contains("slot 3"));
        Assert.Empty(log.Exceptions);

        scroller.targetMaterialSlot = 0;
        var ok = new GameObject("water2");
        ok.AddComponent<WorldMesh>().SharedMaterial = material;
        var s2 = ok.AddComponent<SM_UVScroller>();
        s2.speedX = 1;
        _runner.RunFor(0.5);
        // One unit per second over 0.5 s gives an offset of 0.5, compared to one decimal because
        // of the frame steps.
        Assert.Equal(0.5f, s2.m_material!.GetTextureOffset(Material.MainTextureProperty).X, 1);
    }

    [Fact]
    public void Keep_rotate_holds_the_world_rotation_under_a_turning_parent()
    {
        var parent = new GameObject("unit");
        var child = new GameObject("halo");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<EffectKeepRotate>();
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        _runner.RunFrame();
        // A dot product near 1 means equal rotations. Had the child turned with its parent by 1
        // radian, it would be cos(0.5), about 0.88.
        Assert.True(Quaternion.Dot(Quaternion.Identity, child.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Previews_set_the_timed_parts_to_their_state_at_an_effect_time()
    {
        var root = new GameObject("effect");
        root.SetActive(false);
        var shown = new GameObject("shown");
        var hidden = new GameObject("hidden");
        var show = root.AddComponent<DelayActiveGameobject>();
        (show.delay, show.target) = (0.5f, shown);
        var hide = root.AddComponent<DelayDeleteGameobject>();
        (hide.delay, hide.target) = (0.5f, hidden);
        var bolt = new GameObject("bolt");
        bolt.SetActive(false);
        var move = bolt.AddComponent<EffectMoveThis>();
        (move.delay, move.translationSpeedY, move.moveDis) = (0.5f, 4, 3);
        var wheel = new GameObject("wheel");
        wheel.SetActive(false);
        var spin = wheel.AddComponent<EffectRotateThis>();
        (spin.delayTime, spin.rotationSpeedZ, spin.rotationSpeedX) = (0.5f, 90, 0);
        var generator = root.AddComponent<EffectPrefabGenerator>();
        generator.createThis = [new GameObject("spark")];
        root.SetActive(true);
        bolt.SetActive(true);
        wheel.SetActive(true);

        // UpdateAnimation takes the time since the effect began, not a step, so it can be called
        // with any time and without running the loop. At 0.4 s both delays of 0.5 s are still
        // pending.
        show.UpdateAnimation(0.4f);
        hide.UpdateAnimation(0.4f);
        generator.UpdateAnimation(0.5f);
        Assert.Equal((false, true), (shown.ActiveSelf, hidden.ActiveSelf));
        // Spawns come a third of a second apart: by 0.5 s one is due, by 0.7 s two.
        Assert.Equal(1, generator.objList!.Count(o => o is not null && o.ActiveSelf));
        generator.UpdateAnimation(0.7f);
        Assert.Equal(2, generator.objList!.Count(o => o is not null && o.ActiveSelf));

        show.UpdateAnimation(0.6f);
        hide.UpdateAnimation(0.6f);
        // The delay is taken off first: the move gets (1 - 0.5) x 4 = 2 units and the spin (1.5 -
        // 0.5) x 90 = 90 degrees.
        move.UpdateAnimation(1f);
        spin.UpdateAnimation(1.5f);
        Assert.Equal((true, false), (shown.ActiveSelf, hidden.ActiveSelf));
        Assert.Equal(2f, bolt.Transform.Position.Y, 3);
        Assert.Equal(90f, wheel.Transform.EulerAngles.Z, 1);
        // Far along, the move is held at its distance.
        move.UpdateAnimation(5f);
        Assert.Equal(3f, bolt.Transform.Position.Y, 3);
    }
}

/// <summary>
/// Runs with a renderer attached, because what ParticleUtil reacts to is whether the particles are
/// being drawn for a camera.
/// </summary>
public class ParticleVisibilityTests
{
    private readonly HeadlessRunner _runner;
    private readonly HeadlessRenderer _renderer;

    public ParticleVisibilityTests()
    {
        _runner = new HeadlessRunner(0.02, 1280, 720);
        // The renderer is built from the runner's loop and then set on that same loop, so the
        // runner must exist first.
        _renderer = new HeadlessRenderer(_runner.Loop);
        _runner.Loop.Renderer = _renderer;
    }

    [Fact]
    public void Emission_stops_while_the_particles_are_unseen_and_starts_when_seen()
    {
        var camera = new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var go = new GameObject("sparks");
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.RatePerSecond = 100;
        // Without speed the particles stay at the emitter, in the camera's view, so only the
        // camera switch can change whether they are seen.
        emitter.StartSpeed = 0;
        go.AddComponent<ParticleRenderer>();
        go.AddComponent<ParticleUtil>();
        _runner.RunFor(0.2);
        Assert.True(emitter.EmissionEnabled);
        // With the only camera off nothing sees the particles, and emission must stop within 0.1
        // s, which is five frames. Turning the camera on must bring it back as quickly.
        camera.Enabled = false;
        _runner.RunFor(0.1);
        Assert.False(emitter.EmissionEnabled);
        camera.Enabled = true;
        _runner.RunFor(0.1);
        Assert.True(emitter.EmissionEnabled);
    }
}
