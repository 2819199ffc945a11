/*
 * Checks effect components that replay animation when their object is shown, and AnimationHelper,
 * which plays a timed list of clips and moves the object. Objects that must start by themselves
 * are built inactive and activated once their clips and fields are set, and a later hide and show
 * repeats that start. Time advances only through _runner, in steps of 0.02 s. The last test runs
 * no frames: it loads a helper from JSON data and calls its editing operations directly.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Headless;
using Engine.Scenes;
using Host.Scene.Effects;

namespace Host.Tests.Scene.Effects;

public class AnimatedEffectsTests
{
    private readonly HeadlessRunner _runner = new(0.02, 1280, 720);

    /// <summary>
    /// The empty path targets the object that holds the player. Height climbs from 0 to 2 in 1 s,
    /// so y is twice the clip time: 1 at 0.5 s and 0.5 at 0.25 s.
    /// </summary>
    private static AnimationClip Rise(string name = "rise")
    {
        var clip = new AnimationClip(name, 1);
        clip.AddCurve("", ClipProperty.LocalPosition, new ClipKey(0, Vector3.Zero), new ClipKey(1, new Vector3(0, 2, 0)));
        return clip;
    }

    [Fact]
    public void A_legacy_effect_hidden_and_shown_plays_its_default_clip_from_the_start()
    {
        var go = new GameObject("ring");
        go.SetActive(false);
        var player = go.AddComponent<ClipPlayer>();
        player.AddClip(Rise());
        player.WrapMode = ClipWrap.Loop;
        var effect = go.AddComponent<NcAnimation>();
        go.SetActive(true);
        // The test never sets m_default, so the component took the name from its player.
        Assert.Equal("rise", effect.m_default);
        _runner.RunFor(0.5);
        Assert.Equal(1f, go.Transform.LocalPosition.Y, 1);
        // Pausing sets the speed to 0 and keeps the clip's place. The next showing therefore has
        // to restore the speed as well as rewind the time.
        effect.PauseAnimation();
        Assert.Equal(0f, player["rise"]!.Speed);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(0f, player["rise"]!.Time);
        Assert.Equal(1f, player["rise"]!.Speed);
        Assert.True(player.IsPlayingClip("rise"));
        // From the start, 0.25 s gives a height of 0.5. Had the clip gone on from where it was
        // paused, the height would be about 1.5.
        _runner.RunFor(0.25);
        Assert.Equal(0.5f, go.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void A_state_machine_effect_restarts_its_default_state_at_full_speed()
    {
        var go = new GameObject("orb");
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.Controller = new AnimatorController("orb", [new AnimationClip("spin", 1), new AnimationClip("fade", 1)])
        {
            Layers = [new AnimatorControllerLayer("Base", ["spin", "fade"])],
        };
        var effect = go.AddComponent<NcMecanimAnimation>();
        go.SetActive(true);
        _runner.RunFor(0.3);
        Assert.Equal(Animator.StringToHash("spin"), effect.m_defaultState);
        // Changes both the state and the speed, so the next showing has two things to restore. The
        // asserts follow at once, without a frame in between.
        animator.Play("fade");
        effect.PauseAnimation();
        Assert.Equal(0f, animator.Speed);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(1f, animator.Speed);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("spin"));
    }

    [Fact]
    public void The_helper_starts_from_the_authored_place_and_moves_forward_over_its_span()
    {
        var go = new GameObject("hero");
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(3, 0, 0);
        var player = go.AddComponent<ClipPlayer>();
        // Keeps the player from starting by itself, so a playing clip is the helper's doing.
        player.PlayOnEnable = false;
        player.AddClip(new AnimationClip("run", 1));
        player.AddClip(new AnimationClip("slash", 1));
        var helper = go.AddComponent<AnimationHelper>();
        // Each clip lasts 1 s but its entry only 0.5 s, so loopTime decides when the next one
        // starts.
        helper.ActionList = [new AnimationHelperInfo { name = "run", loopTime = 0.5f }, new AnimationHelperInfo { name = "slash", loopTime = 0.5f }];
        helper.helperMove = new AnimationHelperMove { isEnable = true, startTime = 0, endTime = 0.5f, moveDis = 1 };
        go.SetActive(true);
        Assert.Equal(new Vector3(3, 0, 0), helper.startPos);
        Assert.True(player.IsPlayingClip("run"));
        _runner.RunFor(0.6);
        Assert.True(player.IsPlayingClip("slash"));
        // The move ended at 0.5 s, so at 0.6 s the object stands exactly 1 along z from its
        // authored place (3, 0, 0), without overshoot.
        Assert.Equal(new Vector3(3, 0, 1), go.Transform.LocalPosition);
        // The total is now 1.1 s, past the two entries' 0.5 + 0.5 = 1.0 s, so the list has run
        // out.
        _runner.RunFor(0.5);
        Assert.False(helper._isPlay);
    }

    [Fact]
    public void The_helper_list_is_asset_data_and_the_authoring_operations_edit_it_and_preview_a_clip()
    {
        // The field names in this JSON must match the C# members, and the wrap mode is written as
        // its enum name.
        var template = Templates.Load("""
            { "objects": [ { "name": "hero", "components": [
              { "type": "Engine.Animation.ClipPlayer", "fields": { "PlayOnEnable": false } },
              { "type": "Host.Scene.Effects.AnimationHelper", "fields": {
                "ActionList": [ { "index": 0, "name": "run", "wrapmode": "Loop", "speed": 2, "loopTime": 0.5 } ],
                "helperMove": { "isEnable": true, "endTime": 1, "moveDis": 3 } } } ] } ] }
            """)!;
        var helper = template.GetComponent<AnimationHelper>()!;
        Assert.Equal(("run", ClipWrap.Loop, 2f, 0.5f), (helper.ActionList![0].name, helper.ActionList[0].wrapmode, helper.ActionList[0].speed, helper.ActionList[0].loopTime));
        Assert.Equal(3f, helper.helperMove!.moveDis);

        var player = template.GetComponent<ClipPlayer>()!;
        player.AddClip(new AnimationClip("run", 1));
        player.AddClip(new AnimationClip("slash", 1));
        // init discards the authored actions and gathers the clip names from the player, so the
        // clips have to be added before it. The names are sorted for the comparison, leaving their
        // order open.
        helper.init();
        Assert.Empty(helper.ActionList!);
        Assert.Equal(["run", "slash"], helper.clipNames!.Order());
        helper.addAction(new AnimationHelperInfo { name = "slash", loopTime = 1 });
        helper.addAction(new AnimationHelperInfo { name = "run", loopTime = 1 });
        // Removes the slash entry and leaves run. Index 5 is past the end and must be ignored
        // without an exception.
        helper.removeAction(0);
        helper.removeAction(5);
        Assert.Equal("run", Assert.Single(helper.ActionList!).name);
        helper.actionName = "slash";
        Assert.Equal("slash", helper._actionName);

        helper.sample("slash", 15);
        Assert.True(player.IsPlayingClip("slash"));
        Assert.Equal(ClipWrap.Loop, player["slash"]!.WrapMode);
        // A player already playing ends the preview's round.
        helper.sample("run", 0);
        Assert.True(player.IsPlayingClip("slash"));

        // With an animator on the object only the placeholder is offered.
        var other = new GameObject("animated");
        other.AddComponent<ClipPlayer>().AddClip(new AnimationClip("run", 1));
        other.AddComponent<Animator>();
        var second = other.AddComponent<AnimationHelper>();
        // The object also has a player with a clip, so the placeholder alone shows that the
        // animator takes precedence.
        second.init();
        Assert.Equal(["没有动作"], second.clipNames!);
    }
}
