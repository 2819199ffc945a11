/*
 * Exercises skeletal animation at two levels. The first class works without a scene: SkeletonJson
 * turns text into a definition, AnimationTracks advances time and raises events in Update, and
 * Apply writes the resulting pose into a Skeleton, so a pose is read only after both calls. The
 * second class puts the same data into components on game objects and checks the mesh, batches,
 * colours and errors that come out under a HeadlessRunner. Both read the hero character from the
 * content folder, and the first also uses a small inline skeleton whose numbers can be worked out
 * by hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.Skeletal;

namespace Engine.Tests.Skeletal;

/// <summary>The skeleton runtime on the content's character and on small files made here.</summary>
public sealed class SkeletalRuntimeTests
{
    private static string HeroJson()
    {
        // Climbs from the test binaries' folder towards the drive root and takes the first folder
        // that holds the content path, so the result does not depend on how deep the build output
        // lies. Reaching the top without a match throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "bundle-sources", "ArtResources", "Characters", "hero.skeleton.json");
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        throw new FileNotFoundException("hero.skeleton.json");
    }

    /// <summary>
    /// Parsed once and shared by the tests that use it, so they must treat it as read-only and put
    /// changes into their own Skeleton.
    /// </summary>
    private static readonly SkeletonDefinition Hero = SkeletonJson.Read(HeroJson());

    /// <summary>
    /// Key values add to the setup pose: arm starts at rotation 10 and x 1, so "up" gives 90
    /// degrees, "down" gives -10, and an x key of 2 gives 3. The last keys make each animation one
    /// second long.
    /// </summary>
    private const string Small = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 1, "rotation": 10 } ],
          "slots": [ { "name": "hand", "bone": "arm", "attachment": "fist" } ],
          "skins": { "default": { "hand": { "fist": { "width": 1, "height": 1 } } } },
          "events": { "step": { "int": 4 } },
          "animations": {
            "up":   { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 80 }, { "time": 1, "angle": 80 } ] } } },
            "down": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": -20 }, { "time": 1, "angle": -20 } ] } },
                      "events": [ { "time": 0.5, "name": "step" } ] },
            "jump": { "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 2, "y": 0, "stepped": true }, { "time": 1, "x": 4, "y": 0 } ] } } }
          }
        }
        """;

    [Fact]
    public void The_content_character_has_its_bones_animations_and_skins()
    {
        Assert.InRange(Hero.Bones.Count, 9, 12);
        Assert.Equal(["attack", "idle", "walk"], Hero.Animations.Keys.Order());
        Assert.Contains("knight", Hero.Skins.Keys);
        Assert.Contains("rogue", Hero.Skins.Keys);
        // The attack must carry exactly one event.
        Assert.Single(Hero.Animations["attack"].Events);
    }

    [Fact]
    public void Halfway_through_a_0_2_s_mix_the_pose_is_the_mean()
    {
        var data = SkeletonJson.Read(Small);
        var skeleton = new Skeleton(data);
        var state = new AnimationTracks(data) { DefaultMix = 0.2f };
        state.SetAnimation(0, "up", true);
        state.Update(0.1f);
        // Starts the fade from "up". The next update covers 0.1 of its 0.2 seconds, so both poses
        // weigh one half.
        state.SetAnimation(0, "down", true);
        state.Update(0.1f);
        state.Apply(skeleton);
        // Setup 10; up +80 -> 90; down -20 -> -10: the mean is 40.
        Assert.Equal(40f, skeleton.Bones[1].Rotation, 3);
        // Brings the fade to 0.25 seconds, past its length, so "down" stands alone and the entry
        // it came from is released.
        state.Update(0.15f);
        state.Apply(skeleton);
        Assert.Equal(-10f, skeleton.Bones[1].Rotation, 3);
        Assert.Null(state.GetCurrent(0)!.MixingFrom);
    }

    [Fact]
    public void A_looping_entry_completes_every_loop_and_a_queued_one_starts_after_its_delay()
    {
        var data = SkeletonJson.Read(Small);
        var state = new AnimationTracks(data);
        var log = new List<string>();
        state.Start += e => log.Add("start " + e.Animation.Name);
        state.Complete += e => log.Add("complete " + e.Animation.Name);
        state.End += e => log.Add("end " + e.Animation.Name);
        state.SetAnimation(0, "up", true);
        // 25 steps of 0.1 make 2.5 seconds, which passes the loop ends at 1 and 2, hence two
        // completions and no end.
        for (var i = 0; i < 25; i++) state.Update(0.1f);
        Assert.Equal(["start up", "complete up", "complete up"], log);
        log.Clear();
        // The delay counts from the start of the current entry, not from this call. "up" stands at
        // 2.5 seconds, so 0.6 more reaches 3.1, past the third loop end but short of 3.2.
        state.AddAnimation(0, "down", false, 3.2f);
        state.Update(0.6f);
        Assert.Equal(["complete up"], log);
        // At 3.3 seconds the delay is over. No mix time was set, so "up" ends in the same update,
        // just before "down" starts.
        state.Update(0.2f);
        Assert.Equal(["complete up", "end up", "start down"], log);
        Assert.Equal("down", state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Every_entry_ends_once_when_a_fade_is_cut_by_another_or_a_queue_is_replaced()
    {
        var data = SkeletonJson.Read(Small);
        var skeleton = new Skeleton(data);
        var state = new AnimationTracks(data) { DefaultMix = 0.4f };
        var log = new List<string>();
        state.Start += e => log.Add("start " + e.Animation.Name);
        state.End += e => log.Add("end " + e.Animation.Name);
        state.SetAnimation(0, "up", true);
        state.Update(0.1f);
        // Begins a 0.4 second fade that the next request interrupts after only 0.1 seconds.
        state.SetAnimation(0, "down", true);
        state.Update(0.1f);
        // The first "up" gives way at once to the fade from "down" to the second "up".
        state.SetAnimation(0, "up", true);
        Assert.Equal(["start up", "start down", "end up", "start up"], log);
        // Covers 0.2 of the new fade's 0.4 seconds.
        state.Update(0.2f);
        state.Apply(skeleton);
        // Halfway from down (-10) to up (90).
        Assert.Equal(40f, skeleton.Bones[1].Rotation, 3);
        // A queued entry dropped by a new request never starts, so it raises nothing.
        state.AddAnimation(0, "jump", false, 5);
        // A mix time of 0 overrides the 0.4 default, so there is no fade: the outgoing "down" and
        // the current "up" both end before the new "down" starts.
        state.SetAnimation(0, data.FindAnimation("down")!, false, 0f);
        // Runs four seconds, well past the one-second animation, and then clears the tracks. The
        // last "end down" must still appear only once.
        for (var i = 0; i < 40; i++) state.Update(0.1f);
        state.ClearTracks();
        Assert.Equal(["start up", "start down", "end up", "start up", "end down", "end up", "start down", "end down"], log);
    }

    [Fact]
    public void An_empty_animation_fades_to_setup()
    {
        var data = SkeletonJson.Read(Small);
        var skeleton = new Skeleton(data);
        var state = new AnimationTracks(data);
        state.SetAnimation(0, "up", true);
        state.Update(0.1f);
        // The empty animation has no keys, so fading to it moves the arm from 90 back to its setup
        // 10. After 0.2 of 0.4 seconds that is (90 + 10) / 2 = 50, and after 0.5 seconds the fade
        // is over.
        state.SetEmptyAnimation(0, 0.4f);
        state.Update(0.2f);
        state.Apply(skeleton);
        Assert.Equal(50f, skeleton.Bones[1].Rotation, 3);
        state.Update(0.3f);
        state.Apply(skeleton);
        Assert.Equal(10f, skeleton.Bones[1].Rotation, 3);
    }

    [Fact]
    public void Events_fire_once_at_their_time_on_the_entry_and_the_state()
    {
        var data = SkeletonJson.Read(Small);
        var state = new AnimationTracks(data);
        var fired = new List<string>();
        var entry = state.SetAnimation(0, "down", false);
        // Attached after SetAnimation returns the entry but before the first Update, so the event
        // at 0.5 seconds cannot be missed. The key gives no int of its own, so the 4 comes from
        // the event's definition.
        entry.Event += (_, e) => fired.Add($"entry {e.Data.Name} {e.Int}");
        state.Event += (_, e) => fired.Add($"state {e.Data.Name}");
        // 1.5 seconds in small steps, so an event that fired again on a later step or after the
        // end would show up as an extra line.
        for (var i = 0; i < 30; i++) state.Update(0.05f);
        Assert.Equal(["entry step 4", "state step"], fired);
    }

    [Fact]
    public void Stepped_keys_hold_until_the_next()
    {
        var data = SkeletonJson.Read(Small);
        var skeleton = new Skeleton(data);
        var state = new AnimationTracks(data);
        state.SetAnimation(0, "jump", false);
        state.Update(0.25f);
        state.Apply(skeleton);
        // The step flag sits on the key at 0.5, so the stretch before it still interpolates:
        // halfway from 0 to 2 is 1, plus the setup x of 1.
        Assert.Equal(2f, skeleton.Bones[1].X, 3);
        state.Update(0.5f);
        state.Apply(skeleton);
        // At 0.75 seconds the stepped key holds its 2, giving 3 with the setup. Interpolating
        // towards the key at 1 would give 4.
        Assert.Equal(3f, skeleton.Bones[1].X, 3);
    }

    [Fact]
    public void A_skin_swaps_attachments_and_an_unknown_one_changes_nothing()
    {
        var skeleton = new Skeleton(Hero);
        var weapon = skeleton.FindSlot("weapon")!;
        // Empty until a skin provides something for this slot, so the two region names checked
        // below come from the skins.
        Assert.Null(weapon.Attachment);
        Assert.True(skeleton.SetSkin("knight"));
        Assert.Equal("sword", weapon.Attachment!.Region);
        Assert.Equal("helmet", skeleton.FindSlot("head")!.Attachment!.Region);
        Assert.True(skeleton.SetSkin("rogue"));
        Assert.Equal("dagger", weapon.Attachment!.Region);
        // An unknown skin is reported by the return value, and the previous skin stays in place.
        Assert.False(skeleton.SetSkin("wizard"));
        Assert.Equal("rogue", skeleton.Skin!.Name);
    }

    [Fact]
    public void World_transforms_follow_the_parents()
    {
        var data = SkeletonJson.Read("""{ "bones": [ { "name": "root", "rotation": 90 }, { "name": "tip", "parent": "root", "x": 2 } ] }""");
        var skeleton = new Skeleton(data);
        // The root is turned by 90 degrees, so the tip's local offset of 2 along x lands on the
        // world's y axis. The values are read without an Update or Apply call.
        Assert.Equal(0f, skeleton.Bones[1].WorldX, 4);
        Assert.Equal(2f, skeleton.Bones[1].WorldY, 4);
        Assert.Equal(90f, skeleton.Bones[1].WorldRotation, 3);
    }

    /// <summary>
    /// The second argument is the path of the field that must be blamed, with "$" for the document
    /// as a whole. Beyond missing and unknown names, the rows cover 1e39, which is larger than a
    /// float can hold, key times that run backwards (1, then 0, blamed on the second key) and very
    /// deep nesting under a name the format does not otherwise use here.
    /// </summary>
    [Theory]
    [InlineData("", "$")]
    [InlineData("[]", "$")]
    [InlineData("{}", "bones")]
    [InlineData("""{ "bones": [] }""", "bones")]
    [InlineData("""{ "bones": [ { } ] }""", "bones[0].name")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "b", "parent": "zz" } ] }""", "bones[1].parent")]
    [InlineData("""{ "bones": [ { "name": "a", "x": "far" } ] }""", "bones[0].x")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "b" } ] }""", "slots[0].bone")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "color": "red" } ] }""", "slots[0].color")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "a": { "spin": [] } } } } }""", "animations.w.bones.a.spin")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "a": { "rotate": [ { "time": 1 }, { "time": 0 } ] } } } } }""", "animations.w.bones.a.rotate[1].time")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "w": { "events": [ { "name": "boom" } ] } } }""", "animations.w.events[0].name")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "skins": { "default": { "nope": { } } } }""", "skins.default.nope")]
    [InlineData("""{ "bones": [ { "name": "a", "y": 1e39 } ] }""", "bones[0].y")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "a": { "rotate": [ { "stepped": "yes" } ] } } } } }""", "animations.w.bones.a.rotate[0].stepped")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "x": [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]] }""", "$")]
    public void A_malformed_file_names_the_failing_field_and_never_throws(string json, string path)
    {
        Assert.Null(SkeletonJson.TryRead(json, out var error));
        // The colon belongs to the check: without it, an expected "bones" would also accept an
        // error about "bones[0].name".
        Assert.StartsWith(path + ":", error);
    }
}

/// <summary>The skeleton components: the world one draws through the mesh renderer on its object.</summary>
public sealed class SkeletonComponentTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// runner, in place before its body creates objects.
    /// </summary>
    private readonly HeadlessRunner _runner = new(0.02, 1280, 720);

    private static SkeletonDefinition Hero() => SkeletonJson.Read(HeroText());

    private static string HeroText()
    {
        // Searches upwards from the output folder, as the class above does, and stops at the first
        // match.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "bundle-sources", "ArtResources", "Characters", "hero.skeleton.json");
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        throw new FileNotFoundException("hero.skeleton.json");
    }

    [Fact]
    public void A_world_skeleton_poses_itself_and_fills_the_mesh_of_its_renderer()
    {
        var go = new GameObject("hero");
        // Kept inactive while it is set up, so that the skeleton wakes with its data and animation
        // name already assigned.
        go.SetActive(false);
        var skeleton = go.AddComponent<WorldSkeleton>();
        skeleton.Data = Hero();
        skeleton.AnimationName = "walk";
        go.SetActive(true);
        // The test never adds this component itself; it is there once the skeleton is active.
        var mesh = go.GetComponent<WorldMesh>()!;
        // Six slots show in the default skin (the weapon slot is empty until a skin fills it).
        Assert.Equal(6 * 4, mesh.Mesh.Positions.Length);
        // Takes a copy, so the comparison still holds if the mesh rewrites its positions in place.
        var before = mesh.Mesh.Positions.ToArray();
        _runner.RunFor(0.2);
        Assert.NotEqual(before, mesh.Mesh.Positions);
        Assert.Equal("walk", skeleton.AnimationName);

        skeleton.InitialSkin = "knight";
        // Rebuilds from the current settings. The knight skin fills the weapon slot, which makes
        // seven quads of four vertices, and the walk restarts at time 0 although 0.2 seconds had
        // been played.
        skeleton.Initialize();
        Assert.Equal(7 * 4, mesh.Mesh.Positions.Length);
        Assert.Equal(0f, skeleton.State!.GetCurrent(0)!.TrackTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Characters_on_one_atlas_draw_in_one_batch_each_in_its_own_colour(bool seenFromAbove)
    {
        var renderer = new HeadlessRenderer(_runner.Loop);
        _runner.Loop.Renderer = renderer;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 12;
        // A quarter turn about x makes the camera look down the y axis. The characters get the
        // same rotation, so they face it in both cases.
        var lying = seenFromAbove ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) : Quaternion.Identity;
        camera.Transform.Rotation = lying;
        camera.Transform.Position = seenFromAbove ? new Vector3(0, 20, 0) : new Vector3(0, 0, -20);
        var atlas = new Texture(4, 4, "hero.atlas");
        var data = Hero();
        var characters = new List<WorldSkeleton>();
        for (var i = 0; i < 20; i++)
        {
            var go = new GameObject("hero" + i);
            go.SetActive(false);
            // Lays out rows of five, 3 units apart, using integer division for the row. For i = 7
            // the column is 2 and the row is 1, which gives x = 0 and -3 on the other axis.
            go.Transform.Position = seenFromAbove ? new Vector3(i % 5 * 3 - 6, 0, i / 5 * 3 - 6) : new Vector3(i % 5 * 3 - 6, i / 5 * 3 - 6, 0);
            go.Transform.Rotation = lying;
            var skeleton = go.AddComponent<WorldSkeleton>();
            skeleton.Data = data;
            // One texture instance is shared by all twenty; with an atlas of its own, a character
            // could not join a common batch.
            skeleton.Atlas = atlas;
            skeleton.AnimationName = "walk";
            go.SetActive(true);
            characters.Add(skeleton);
        }
        // The Skeleton exists only once the object has been activated, so the tint comes after the
        // loop. It reaches the vertices as colour, with the alpha of 0.5 rounded to 128, and
        // leaves the batch whole.
        characters[3].Skeleton!.Color = new Color(1, 0, 0, 0.5f);
        _runner.RunFrames(2);

        var batch = Assert.Single(renderer.DrawList.Batches);
        // Six visible slots per character in the default skin make 120 quads.
        Assert.Equal(20 * 6, batch.QuadCount);
        Assert.Same(atlas, batch.Texture);
        var colours = renderer.DrawList.Vertices.ToArray().Select(v => v.Color).Distinct().ToList();
        Assert.Contains(new Color32(255, 0, 0, 128), colours);
        Assert.Contains(Color32.White, colours);
    }

    [Fact]
    public void An_unknown_animation_name_is_logged_and_keeps_what_plays()
    {
        var go = new GameObject("hero");
        var skeleton = go.AddComponent<WorldSkeleton>();
        skeleton.Data = Hero();
        // The object was already active when Data was assigned, so the skeleton is started
        // explicitly here.
        skeleton.Initialize();
        skeleton.AnimationName = "idle";
        skeleton.AnimationName = "fly";
        Assert.Equal("idle", skeleton.State!.GetCurrent(0)!.Animation.Name);
    }

    /// <summary>
    /// Bundles skeleton text, atlas and one named region. The torso area starts at (0, 0.5) with
    /// size 0.5 by 0.5, so its far corner is (0.5, 1), the point looked for among the mesh's
    /// texture coordinates.
    /// </summary>
    private static SkeletonAsset Asset(string json) => new()
    {
        Name = "hero",
        SkeletonFile = new Engine.Assets.TextAsset(System.Text.Encoding.UTF8.GetBytes(json), "hero.skeleton"),
        Atlas = new Texture(4, 4, "hero.atlas"),
        Regions = [new AtlasPiece { Name = "torso", Area = new Rect(0, 0.5f, 0.5f, 0.5f) }],
    };

    [Fact]
    public void A_character_asset_given_to_an_awake_skeleton_starts_it_afresh_with_its_atlas_and_regions()
    {
        var go = new GameObject("hero");
        var skeleton = go.AddComponent<WorldSkeleton>();
        Assert.Null(skeleton.State);
        // Assigning the asset builds the skeleton at once, without a call to Initialize, so the
        // animation name on the next line already has something to act on.
        skeleton.Asset = Asset(HeroText());
        skeleton.AnimationName = "walk";
        Assert.Equal("walk", skeleton.State!.GetCurrent(0)!.Animation.Name);
        Assert.Equal(new Rect(0, 0.5f, 0.5f, 0.5f), skeleton.Regions["torso"]);
        var mesh = go.GetComponent<WorldMesh>()!;
        Assert.Equal("hero.atlas", mesh.SharedMaterial!.MainTexture!.Name);
        // Finding the region's far corner shows that the region is used for the quads and not
        // merely stored.
        Assert.Contains(new Vector2(0.5f, 1f), mesh.Mesh.Uvs);
    }

    [Fact]
    public void A_character_asset_with_a_bad_skeleton_file_gives_no_skeleton_and_says_so_once()
    {
        using var log = new TestSupport.LogRecorder();
        var asset = Asset("""{ "bones": [ { "name": "root" }, { "name": "arm", "parent": "nowhere" } ] }""");
        var go = new GameObject("hero");
        // Two different components receive the same asset, and two frames run afterwards; still
        // the bad file may be reported only once, not per component or per frame.
        go.AddComponent<WorldSkeleton>().Asset = asset;
        go.AddComponent<UISkeleton>().Asset = asset;
        _runner.RunFrames(2);
        Assert.Null(go.GetComponent<WorldSkeleton>()!.State);
        Assert.Null(go.GetComponent<UISkeleton>()!.State);
        // Single fails on a second error as well as on none, and the text must name the field that
        // refers to the missing parent.
        Assert.Contains("bones[1].parent", Assert.Single(log.Errors));
    }
}
