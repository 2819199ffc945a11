/*
 * Checks templates: single-root object trees that Templates loads from text or a file and keeps
 * dormant, to be copied with GameObject.Instantiate or referenced from scene fields. The main test
 * follows one template from file through a scene change to a live copy, reading Probe.Journal to
 * see what woke. The others feed in bad text, a missing file and a template reached through
 * AssetResolvers; bad input yields null plus a logged error that names the source.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Scenes;
using TestSupport;

namespace Engine.Tests.Scenes;

public class TemplatesTests
{
    /// <summary>
    /// Only the root carries a Probe, so a live copy adds exactly one awake and one enable line;
    /// Label is there to show that children are copied too.
    /// </summary>
    private const string Item = """
    { "objects": [ { "name": "Item", "components": [ { "type": "Probe", "fields": { "Value": 5 } } ],
                     "children": [ { "name": "Label" } ] } ] }
    """;

    [Fact]
    public void A_loaded_template_never_wakes_is_not_found_and_outlives_scene_loads_and_its_copies_are_live()
    {
        var runner = new HeadlessRunner();
        // Accepts every request and builds nothing, so LoadScene("Next") can run without scene
        // content.
        runner.Loop.Scenes.Builder = (_, _) => true;
        using var folder = new TempFolder();
        Probe.Journal.Clear();

        var template = Templates.LoadFile(folder.Write("item" + Templates.Extension, Item))!;

        // The template's own flag stays on while it is inactive in the hierarchy, and that is why
        // a copy comes up active without a SetActive call.
        Assert.True(template.ActiveSelf);
        Assert.False(template.ActiveInHierarchy);
        Assert.Empty(Probe.Journal);
        Assert.Null(GameObject.Find("Item", includeInactive: true));
        runner.Loop.Scenes.LoadScene("Next");
        Assert.False(template.IsDestroyed);

        var copy = GameObject.Instantiate(template);

        Assert.True(copy.ActiveInHierarchy);
        // Both lines belong to the copy, recognisable by its "(Clone)" suffix, and value=5 shows
        // that the fields were copied before Awake ran.
        Assert.Equal(["awake Item(Clone) value=5 other=none", "enable Item(Clone)"], Probe.Journal);
        Assert.Same(runner.Loop.Scenes.ActiveScene, copy.Scene);
        Assert.NotNull(copy.Transform.Find("Label"));
    }

    /// <summary>
    /// Zero roots and two roots fail on the count, while the last text is cut off before its
    /// closing brackets and fails as JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [] }""", "exactly one root")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "B" } ] }""", "exactly one root")]
    [InlineData("""{ "objects": [ { "name": "A" } """, "not valid JSON")]
    public void A_template_without_a_single_root_loads_nothing(string json, string error)
    {
        new HeadlessRunner();
        using var log = new LogRecorder();

        Assert.Null(Templates.Load(json, "bad.template.json"));
        log.ErrorWith("bad.template.json", error);
    }

    [Fact]
    public void A_missing_template_file_is_logged()
    {
        new HeadlessRunner();
        using var log = new LogRecorder();

        Assert.Null(Templates.LoadFile("/nonexistent/item.template.json"));
        log.ErrorWith("/nonexistent/item.template.json", "could not be read");
    }

    [Fact]
    public void A_template_resolved_as_an_asset_fills_an_object_field_by_path()
    {
        new HeadlessRunner();
        // Answers null for other paths, so the field below can be filled only if the stored path
        // arrives unchanged.
        AssetResolvers.Register<GameObject>(path => path == "ui/item" ? Templates.Load(Item, path) : null);

        var root = SceneSerializer.Load("""{ "objects": [ { "name": "List", "components": [ { "type": "Probe", "fields": { "Outside": { "asset": "ui/item" } } } ] } ] }""")[0];

        var template = root.GetComponent<Probe>()!.Outside!;
        Assert.Equal("Item", template.Name);
        Assert.False(template.ActiveInHierarchy);
        // Saved again, the field still names the template by its path.
        Assert.Contains("\"asset\": \"ui/item\"", SceneSerializer.Save(root));
    }
}
