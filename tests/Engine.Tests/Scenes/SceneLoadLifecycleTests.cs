/*
 * Loads one JSON scene through SceneSerializer.Load and checks the order and moment at which the
 * loaded components receive their lifecycle calls. The evidence is Probe.Journal, a static list to
 * which Probe components append a line per call, so a test clears it before loading and then
 * compares its content. A HeadlessRunner has to be created before the load. The cases cover
 * active, inactive and disabled entries, and roots placed under an inactive parent.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class SceneLoadLifecycleTests
{
    // Root -> Child (points back at Root), Sleeper (stored inactive) -> Deep, Quiet (disabled probe); Dormant (inactive root).
    private const string Tree = """
    {
      "objects": [
        {
          "name": "Root",
          "components": [ { "id": 1, "type": "Probe", "fields": { "Value": 1, "Other": { "ref": 2 } } } ],
          "children": [
            { "name": "Child", "components": [ { "id": 2, "type": "Probe", "fields": { "Value": 2, "Other": { "ref": 1 } } } ] },
            {
              "name": "Sleeper", "active": false,
              "components": [ { "type": "Probe", "fields": { "Value": 3 } } ],
              "children": [ { "name": "Deep", "components": [ { "type": "Probe", "fields": { "Other": { "ref": 1 } } } ] } ]
            },
            { "name": "Quiet", "components": [ { "type": "Probe", "enabled": false, "fields": { "Value": 4 } } ] }
          ]
        },
        { "name": "Dormant", "active": false, "components": [ { "type": "Engine.Tests.Scenes.Probe" } ] }
      ]
    }
    """;

    [Fact]
    public void Awake_sees_every_field_and_reference_set_and_objects_wake_in_tree_order()
    {
        var runner = new HeadlessRunner();
        Probe.Journal.Clear();

        var roots = SceneSerializer.Load(Tree);

        // Root wakes first, yet its line already shows Child's value 2, so fields and references
        // are filled in before the first Awake. Quiet wakes without an enable line because its
        // component is stored disabled.
        Assert.Equal(
        [
            "awake Root value=1 other=Child:2", "enable Root",
            "awake Child value=2 other=Root:1", "enable Child",
            "awake Quiet value=4 other=none",
        ], Probe.Journal);
        runner.RunFrame();
        // Loading wrote five lines, so Skip(5) leaves what the frame added. Start waits for that
        // frame and passes over the disabled Quiet.
        Assert.Equal(["start Root", "start Child"], Probe.Journal.Skip(5));
        Assert.Equal(2, roots.Count);
    }

    [Fact]
    public void Objects_stored_inactive_keep_their_flags_and_wake_only_when_activated()
    {
        new HeadlessRunner();
        Probe.Journal.Clear();
        var roots = SceneSerializer.Load(Tree);
        var root = roots[0];
        var sleeper = root.Transform.Find("Sleeper")!.GameObject;
        var deep = root.Transform.Find("Sleeper/Deep")!.GameObject;

        // Deep keeps its own active flag; only its inactive parent holds it back.
        Assert.Equal((false, true, false), (sleeper.ActiveSelf, deep.ActiveSelf, deep.ActiveInHierarchy));
        Assert.False(roots[1].ActiveSelf);
        Assert.DoesNotContain(Probe.Journal, e => e.Contains("Sleeper") || e.Contains("Deep") || e.Contains("Dormant"));

        sleeper.SetActive(true);

        // Deep's entry stores no Value, so it reports the default 0.
        Assert.Equal(["awake Sleeper value=3 other=none", "enable Sleeper", "awake Deep value=0 other=Root:1", "enable Deep"],
            Probe.Journal.Skip(5));
    }

    [Fact]
    public void Loading_under_a_parent_places_the_roots_there_and_wakes_them_with_it()
    {
        new HeadlessRunner();
        Probe.Journal.Clear();
        var holder = new GameObject("Holder");
        // Deactivated before the load, so nothing beneath it can wake early.
        holder.SetActive(false);

        var roots = SceneSerializer.Load(Tree, holder.Transform);

        Assert.All(roots, r => Assert.Same(holder.Transform, r.Transform.Parent));
        Assert.Empty(Probe.Journal);
        holder.SetActive(true);
        Assert.Equal("awake Root value=1 other=Child:2", Probe.Journal[0]);
    }
}
