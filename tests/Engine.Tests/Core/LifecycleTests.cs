/*
 * Checks the order in which the engine calls a Behaviour's lifecycle methods, and what creating,
 * enabling, disabling and destroying objects do to it. Recorder writes each call as "name.method"
 * into one static journal and can run a hook in Awake, Start and Update. A test builds objects,
 * runs frames and reads the journal through Take, which also empties it, so each check sees only
 * the calls since the last one. The constructor clears the journal because it outlives a single
 * test.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Loop;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>Records every lifecycle call into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnStart;
    /// <summary>
    /// Awake runs inside AddComponent on an active object, so this hook is called only if it is set
    /// while the object is still inactive.
    /// </summary>
    public Action<Recorder>? OnAwake;

    /// <summary>
    /// Entries are told apart by the object's name alone, so objects in one test need different
    /// names.
    /// </summary>
    private void Note(string what) => Journal.Add($"{GameObject.Name}.{what}");

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    /// <summary>
    /// The note comes before the hook, so the call is in the journal even when the hook throws.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
}

public class LifecycleTests
{
    private readonly HeadlessRunner _runner = new();

    public LifecycleTests() => Recorder.Journal.Clear();

    private static List<string> Take()
    {
        // The copy is needed because clearing the shared list would empty the result as well.
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void First_frame_runs_awake_enable_start_then_the_frame_phases_in_order()
    {
        new GameObject("a").AddComponent<Recorder>();
        // Both calls happen inside AddComponent, before any frame; Start waits for the next frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], Take());

        _runner.RunFrame();
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Take());
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame()
    {
        var spawner = new GameObject("spawner").AddComponent<Recorder>();
        spawner.OnUpdate = r =>
        {
            // The hook runs on each frame, so the check on the count keeps it to one child.
            if (Time.FrameCount == 2) new GameObject("child").AddComponent<Recorder>();
        };
        _runner.RunFrames(2);
        var frame2 = Take();
        Assert.Contains("child.Awake", frame2);
        Assert.DoesNotContain("child.Start", frame2);
        Assert.DoesNotContain("child.Update", frame2);

        _runner.RunFrame();
        var frame3 = Take();
        Assert.True(frame3.IndexOf("child.Start") < frame3.IndexOf("child.Update"));
    }

    [Fact]
    public void Destroyed_behaviour_gets_no_further_calls_and_is_torn_down_at_end_of_frame()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        _runner.RunFrame();
        // Drops the calls of creation and the first frame, so the journal below holds the frame of
        // the destroy alone.
        Take();

        a.OnUpdate = _ => EngineObject.Destroy(b.GameObject);
        _runner.RunFrame();
        var journal = Take();
        Assert.DoesNotContain("b.Update", journal);
        Assert.DoesNotContain("b.LateUpdate", journal);
        // FixedUpdate comes earlier in the frame than the Update that asks for the destroy, so b
        // still gets it. The teardown then follows at the end of the same frame.
        Assert.Equal(["b.FixedUpdate", "b.OnDisable", "b.OnDestroy"], journal.Where(j => j.StartsWith("b.")).ToList());
        Assert.True(b.IsDestroyed);
        Assert.True(b.GameObject.IsDestroyed);
        Assert.False(b.IsAlive());

        // The hook is still set, so this frame asks to destroy the same object again, and nothing
        // more may come from it.
        _runner.RunFrame();
        Assert.DoesNotContain(Take(), j => j.StartsWith("b."));
    }

    [Fact]
    public void Behaviour_destroyed_after_the_update_list_grew_mid_walk_gets_no_update()
    {
        // Fill the update list to its capacity, then let the first behaviour re-enable one (the list grows)
        // and destroy the last one in the same walk.
        var sleeper = new GameObject("sleeper").AddComponent<Recorder>();
        _runner.RunFrame();
        sleeper.Enabled = false;
        // A frame passes with the sleeper disabled, so it is out of the update list before the
        // others are added.
        _runner.RunFrame();
        var first = new GameObject("first").AddComponent<Recorder>();
        // With first and last these make 64 entries, the full list that the sleeper then has to
        // push over its capacity.
        for (var i = 0; i < 62; i++) new GameObject($"f{i}").AddComponent<Recorder>();
        var last = new GameObject("last").AddComponent<Recorder>();
        _runner.RunFrame();
        Take();

        first.OnUpdate = _ =>
        {
            // The order matters: the list has to have grown already when the destroy takes the
            // last behaviour out of it.
            sleeper.Enabled = true;
            EngineObject.Destroy(last.GameObject);
        };
        _runner.RunFrame();
        Assert.DoesNotContain("last.Update", Take());
    }

    [Fact]
    public void Destroy_immediate_tears_down_at_once_children_first()
    {
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>();
        new GameObject("c", parent.Transform).AddComponent<Recorder>();
        Take();

        EngineObject.DestroyImmediate(parent);
        // No frame has run, so the calls came from DestroyImmediate itself. Each object is
        // disabled and then destroyed before its parent's turn.
        Assert.Equal(["c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy"], Take());
        // Inactive objects are included, so an object that was merely switched off would still be
        // found.
        Assert.Null(GameObject.Find("p", includeInactive: true));
    }

    [Fact]
    public void Behaviours_under_an_inactive_parent_wake_only_when_the_parent_activates()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        new GameObject("c", parent.Transform).AddComponent<Recorder>();
        _runner.RunFrames(3);
        // Not even Awake has run: under an inactive parent it is put off until the parent is
        // activated.
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Take());
        _runner.RunFrame();
        Assert.Contains("c.Update", Take());

        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], Take());
        _runner.RunFrame();
        Assert.Empty(Take());
    }

    [Fact]
    public void Disabled_behaviour_skips_start_until_enabled_and_starts_once()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // The object is inactive here, so the behaviour is disabled before Awake can run.
        // Activation then calls Awake but neither OnEnable nor Start.
        r.Enabled = false;
        go.SetActive(true);
        Assert.Equal(["a.Awake"], Take());
        _runner.RunFrame();
        Assert.Empty(Take());

        r.Enabled = true;
        _runner.RunFrame();
        r.Enabled = false;
        r.Enabled = true;
        _runner.RunFrame();
        // The journal covers both frames since the first enable, so a second Start after switching
        // off and on would show up.
        Assert.Single(Take(), j => j == "a.Start");
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_others_still_run()
    {
        using var log = new LogRecorder();
        // The throwing behaviour is created before the good one, so the check shows that the walk
        // goes on past the exception.
        new GameObject("bad").AddComponent<Recorder>().OnUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent<Recorder>();
        _runner.RunFrame();
        Assert.Contains("good.Update", Take());
        Assert.Contains(log.Exceptions, e => e.Contains("boom"));
    }

    [Fact]
    public void Quit_sends_the_application_quit_event_once()
    {
        new GameObject("a").AddComponent<Recorder>();
        var quitting = 0;
        Application.Quitting += () => quitting++;
        Application.Quit();
        // More than one frame is run to show that neither the event nor the call is repeated after
        // the quit.
        _runner.RunFrames(3);
        Assert.Single(Take(), j => j == "a.OnApplicationQuit");
        Assert.Equal(1, quitting);
    }

    [Fact]
    public void Fixed_steps_follow_game_time()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        _runner.Step = TimeSpan.FromSeconds(0.05);
        _runner.RunFrames(4); // 0.2 s at 0.02 s per step
        // A frame of 0.05 s holds two and a half steps of 0.02 s. The rest has to be carried over:
        // dropping it each frame would give 8 steps and not 10.
        Assert.Equal(10, Take().Count(j => j == "a.FixedUpdate"));

        // With a scale of 0 no game time passes, so frames go on without any fixed step.
        Time.TimeScale = 0;
        _runner.RunFrames(4);
        Assert.Equal(0, Take().Count(j => j == "a.FixedUpdate"));
    }

    private sealed class DestroysInFixedStep : Behaviour
    {
        public GameObject? Target;
        public float Delay;

        protected internal override void FixedUpdate()
        {
            if (Target is null) return;
            EngineObject.Destroy(Target, Delay);
            // Cleared after the first request, so later steps do not ask again.
            Target = null;
        }
    }

    [Fact]
    public void A_delayed_destroy_asked_for_in_a_fixed_step_waits_its_delay_on_the_frame_clock()
    {
        var target = new GameObject("target");
        var asker = new GameObject("asker").AddComponent<DestroysInFixedStep>();
        asker.Target = target;
        asker.Delay = 0.3f;
        _runner.Step = TimeSpan.FromSeconds(0.25);

        _runner.RunFrame(); // asked at 0.25 s of frame time, from the first fixed step (fixed time 0.02 s)
        _runner.RunFrame(); // 0.5 s: only 0.25 s later
        // The destroy is due at 0.25 + 0.3 = 0.55 s on the frame clock. A due time taken from the
        // fixed clock, 0.32 s, would have removed the target by now.
        Assert.False(target.IsDestroyed);
        _runner.RunFrame(); // 0.75 s
        Assert.True(target.IsDestroyed);
    }
}
