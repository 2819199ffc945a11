/*
 * Tests the animator's state machine by stepping a HeadlessRunner by fixed amounts and reading
 * back the current state, the event log, the colour and the sprite. Most tests use the controller
 * text below, loaded by Hero(); the sprite test builds its controller in code. Each test makes its
 * runner before its objects, and the expected values follow from the step length and the clip
 * lengths.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Headless;
using Engine.Loop;
using Engine.Rendering;
using TestSupport;
namespace Engine.Tests.Animation;

/// <summary>
/// Stands for the animated object: colour and sprite keys land in its properties and the Attack
/// clip's event calls Throw, which logs the game time so that a test can check the very frame.
/// </summary>
public sealed class Tinted : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }
    public readonly List<string> Log = new();
    public void Throw() => Log.Add($"throw at {Time.Elapsed:0.00}");
}

public class AnimatorStateMachineTests
{
    /// <summary>
    /// The "//" line inside shows that the loader accepts comments. Run and Idle share the
    /// threshold 0.1 with "greater" and "less", so a value of exactly 0.1 moves neither way. The
    /// exit time is a share of the clip, not seconds: 1 means the end of Attack, 0.4 s in. Several
    /// tests compute their expected values from these lengths and keys, so change them together.
    /// </summary>
    private const string HeroController = """
    {
      // a hero: idle, run on a number, a one-shot attack on a trigger that ends at its exit time
      "name": "Hero",
      "parameters": [
        { "name": "Run", "kind": "number" },
        { "name": "Jump", "kind": "flag" },
        { "name": "Attack", "kind": "trigger" }
      ],
      "clips": [
        { "name": "Idle", "length": 1 },
        { "name": "Run", "length": 0.5 },
        { "name": "Jump", "length": 0.5, "loops": false },
        { "name": "Attack", "length": 0.4, "loops": false,
          "events": [ { "time": 0.2, "function": "Throw" } ],
          "colors": [ { "time": 0, "color": [1, 0, 0, 1] }, { "time": 0.4, "color": [1, 0, 0, 0] } ] }
      ],
      "layers": [ { "states": ["Idle", "Run", "Jump", "Attack"], "transitions": [
        { "from": "any", "to": "Attack", "when": [ { "parameter": "Attack", "test": "set" } ] },
        { "from": "any", "to": "Jump", "when": [ { "parameter": "Jump", "test": "set" } ] },
        { "from": "Idle", "to": "Run", "when": [ { "parameter": "Run", "test": "greater", "value": 0.1 } ] },
        { "from": "Run", "to": "Idle", "when": [ { "parameter": "Run", "test": "less", "value": 0.1 } ] },
        { "from": "Jump", "to": "Idle", "when": [ { "parameter": "Jump", "test": "clear" } ] },
        { "from": "Attack", "to": "Idle", "when": [], "exitTime": 1 }
      ] } ]
    }
    """;

    private static (Animator, Tinted) Hero()
    {
        var go = new GameObject("Hero", typeof(Tinted), typeof(Animator));
        var animator = go.GetComponent<Animator>()!;
        animator.Controller = AnimatorControllerFiles.Load(HeroController);
        return (animator, go.GetComponent<Tinted>()!);
    }

    private static bool In(Animator a, string state) => a.GetCurrentAnimatorStateInfo(0).IsName(state);

    [Fact]
    public void A_trigger_fires_one_transition_and_its_event_at_its_time_then_the_exit_time_leads_back()
    {
        var runner = new HeadlessRunner(stepSeconds: 0.05);
        var (animator, tinted) = Hero();
        runner.RunFrame();
        Assert.True(In(animator, "Idle"));

        animator.FireTrigger("Attack");
        // One frame both takes the transition and uses the trigger up, which keeps the "any"
        // transition from starting the attack again.
        runner.RunFrame();
        Assert.True(In(animator, "Attack"));
        Assert.False(animator.IsTriggerSet("Attack"));
        runner.RunFrames(3);
        // Entered in the frame ending at 0.10 s, so 0.2 s into the clip is the frame ending at 0.25 s.
        Assert.Equal(["throw at 0.25"], tinted.Log);
        // Alpha falls from 1 to 0 over 0.4 s, so 0.2 s into the clip it is 0.5.
        Assert.Equal(0.5f, tinted.Color.A, 3);
        // Six more frames end at 0.55 s, 0.45 s after the attack was entered and so past its 0.4
        // s; the exit time has led back to Idle.
        runner.RunFrames(6);
        Assert.True(In(animator, "Idle"));
        Assert.Single(tinted.Log);
    }

    /// <summary>
    /// In the last row the conditions for Run and Jump both hold. Jump wins by the third frame
    /// whichever is taken first, since its transition starts from any state, and it stays because
    /// only a cleared flag leads out.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, "Run")]
    [InlineData(0f, false, "Idle")]
    [InlineData(0.5f, true, "Jump")]
    public void Numbers_and_flags_choose_the_state(float run, bool jump, string expected)
    {
        var runner = new HeadlessRunner();
        var (animator, _) = Hero();
        animator.SetNumber("Run", run);
        animator.SetFlag("Jump", jump);
        runner.RunFrames(3);
        Assert.True(In(animator, expected));
    }

    [Fact]
    public void A_cleared_trigger_takes_no_transition_and_an_unknown_parameter_is_logged_once()
    {
        var runner = new HeadlessRunner();
        var log = new LogRecorder();
        var (animator, _) = Hero();
        animator.FireTrigger("Attack");
        // Cleared before a frame has run, so the animator does not see the trigger set when it
        // next looks at its transitions.
        animator.ClearTrigger("Attack");
        animator.FireTrigger("Nope");
        animator.FireTrigger("Nope");
        runner.RunFrames(2);
        Assert.True(In(animator, "Idle"));
        Assert.Single(log.Warnings, w => w.Contains("Nope"));
    }

    [Fact]
    public void On_real_time_a_clip_plays_while_the_game_clock_stands()
    {
        var runner = new HeadlessRunner(stepSeconds: 0.1);
        var (animator, tinted) = Hero();
        // A second hero left on the game clock is the control: it shows that the clock really
        // stands while the first one moves.
        var (standing, _) = Hero();
        animator.RunsOnRealTime = true;
        runner.RunFrame();
        Time.TimeScale = 0;
        animator.Play("Attack", 0, 0);
        standing.Play("Attack", 0, 0);
        // Two real steps of 0.1 s are 0.2 s of the 0.4 s clip, hence the normalized time 0.5 and
        // the half-faded colour.
        runner.RunFrames(2);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0f, standing.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0.5f, tinted.Color.A, 3);
    }

    [Fact]
    public void Sprite_keys_set_the_sprite_of_the_object_in_turn()
    {
        var runner = new HeadlessRunner(stepSeconds: 0.1);
        var texture = new Texture(4, 2);
        var a = Sprite.Create(texture, new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f), name: "a");
        var b = Sprite.Create(texture, new Rect(2, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f), name: "b");
        var clip = new AnimationClip("Walk", 0.4f);
        clip.AddKey(new SpriteKey(0, a));
        clip.AddKey(new SpriteKey(0.2f, b));
        var go = new GameObject("W", typeof(Tinted), typeof(Animator));
        go.GetComponent<Animator>()!.Controller = new AnimatorController("W", [clip]) { Layers = [new AnimatorControllerLayer("Base", ["Walk"])] };
        var seen = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            runner.RunFrame();
            seen.Add(go.GetComponent<Tinted>()!.Sprite?.Name);
        }
        // The first frame already advances the clip, so the frames show 0.1, 0.2, 0.3, 0.4 and 0.5
        // s. The key at 0.2 gives "b" twice; at 0.4 the clip wraps to its start and "a" returns.
        Assert.Equal(["a", "b", "b", "a", "a"], seen);
    }

    [Fact]
    public void A_controller_text_that_is_not_one_loads_nothing_with_an_error()
    {
        _ = new HeadlessRunner();
        var log = new LogRecorder();
        // The unknown kind "colour" makes the whole text fail: the result is null rather than an
        // exception, and the logged error carries the name given as second argument.
        Assert.Null(AnimatorControllerFiles.Load("""{ "parameters": [ { "name": "x", "kind": "colour" } ] }""", "bad.controller.json"));
        Assert.Contains(log.Errors, e => e.Contains("bad.controller.json"));
    }
}
