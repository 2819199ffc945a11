/*
 * Checks that a damaged scene file never stops a load: the faulty part is skipped or replaced, the
 * rest is kept, and the log says where the fault is. Each test writes its JSON as the scene
 * "Broken" through LoadFile, loads it through the runner's scene manager, and then looks at both
 * the scene and the recorded log. The constructor sets up a fresh folder, runner and recorder for
 * each case, as xUnit makes a new instance for each.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scenes;
using TestSupport;

namespace Engine.Tests.Scenes;

public sealed class MalformedSceneTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessRunner _runner = new();
    private readonly LogRecorder _log;

    public MalformedSceneTests()
    {
        SceneFiles.Folder = _folder.Path;
        SceneFiles.Install(_runner.Loop);
        // Started after the setup above, so that it listens to what the loads log.
        _log = new LogRecorder();
    }

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Hands back the path as well, since the messages are expected to name the file.
    /// </summary>
    private Scene LoadFile(string json, out string path)
    {
        path = _folder.Write("Broken" + SceneFiles.Extension, json);
        return _runner.Loop.Scenes.LoadScene("Broken");
    }

    /// <summary>
    /// The cases go from text that cannot be parsed to valid JSON of the wrong shape. A repeated
    /// "objects" key counts as invalid JSON; neither of the two lists wins.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" ", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("{ \"objects\": [], \"objects\": [] }", "not valid JSON")]
    [InlineData("[ { \"name\": \"A\" } ]", "top level must be an object")]
    [InlineData("{ \"objects\": { \"name\": \"A\" } }", "expected \"objects\"")]
    public void An_unreadable_scene_file_loads_as_an_empty_scene_with_an_error_naming_the_file(string json, string error)
    {
        var scene = LoadFile(json, out var path);

        Assert.Equal("Broken", scene.Name);
        // The empty scene still becomes the active one, so a failed load does not leave the former
        // scene in place.
        Assert.Same(scene, _runner.Loop.Scenes.ActiveScene);
        Assert.Empty(scene.Roots);
        _log.ErrorWith(path, error);
    }

    // Each case puts one fault next to a good field ("Value": 7) of a probe on "Root".
    [Theory]
    [InlineData("""{ "type": "NoSuchComponent" }""", "components[0]", "unknown component type 'NoSuchComponent'")]
    [InlineData("""{ "fields": {} }""", "components[0]", "needs \"type\"")]
    [InlineData("""{ "type": "Throwing" }""", "components[0]", "could not be created")]
    [InlineData("""{ "type": "Engine.Core.Transform" }""", "components[0]", "belongs in the object's \"transform\"")]
    [InlineData("""{ "type": "Twin" }""", "components[0]", "ambiguous")]
    [InlineData("""{ "type": "Probe", "fields": { "Value": "seven" } }""", "field 'Value'", "expected a whole number")]
    [InlineData("""{ "type": "Probe", "fields": { "Value": 7.5 } }""", "field 'Value'", "expected a whole number")]
    [InlineData("""{ "type": "Probe", "fields": { "Other": { "ref": 99 } } }""", "field 'Other'", "refers to id 99")]
    [InlineData("""{ "type": "Probe", "fields": { "Other": { "ref": 50 } } }""", "field 'Other'", "id 50 is an object, not a Probe")]
    [InlineData("""{ "type": "Probe", "fields": { "Other": 3 } }""", "field 'Other'", "expected null, {\"ref\": id}")]
    [InlineData("""{ "type": "Probe", "fields": { "Icon": { "asset": "ui/none.png" } } }""", "field 'Icon'", "no asset resolver is registered for Texture")]
    [InlineData("""{ "type": "AllKinds", "fields": { "Mood": "Furious" } }""", "field 'Mood'", "'Furious' is not a name of Mood")]
    [InlineData("""{ "type": "AllKinds", "fields": { "Tint": [1, 0] } }""", "field 'Tint'", "expected a colour")]
    [InlineData("""{ "type": "AllKinds", "fields": { "Numbers": [1, "two", 3] } }""", "field 'Numbers[1]'", "expected a whole number")]
    [InlineData("""{ "type": "AllKinds", "fields": { "Small": 300 } }""", "field 'Small'", "expected a whole number (Byte)")]
    [InlineData("""{ "type": "AllKinds", "fields": { "Flag": 1 } }""", "field 'Flag'", "expected true or false")]
    [InlineData("""{ "type": "AllKinds", "fields": [] }""", "component AllKinds", "\"fields\" must be an object")]
    public void A_faulty_entry_or_field_is_logged_with_file_and_field_and_the_rest_still_loads(string entry, string where, string error)
    {
        // The faulty entry comes first, hence "components[0]" in the cases, and the good probe
        // after it shows that loading went on. Id 50 is the object itself, which serves the case
        // of a reference to the wrong kind of thing; no entry has id 99.
        var scene = LoadFile($$"""
        { "objects": [ { "name": "Root", "id": 50,
            "components": [ {{entry}}, { "type": "Probe", "id": 60, "fields": { "Value": 7 } } ] } ] }
        """, out var path);

        var root = Assert.Single(scene.Roots);
        // Searches all probes, because in some cases the faulty entry is a Probe too and may stay
        // on the object without the value 7.
        Assert.Contains(root.GetComponents<Probe>(), p => p.Value == 7);
        _log.ErrorWith(path, "object 'Root'", where, error);
    }

    [Theory]
    [InlineData("NoSuchTransform", "unknown component type 'NoSuchTransform'")]
    [InlineData("Probe", "Probe is not a transform type")]
    [InlineData("ThrowingTransform", "ThrowingTransform could not be created: no transform today")]
    public void A_transform_type_that_cannot_be_used_falls_back_to_a_plain_transform(string type, string error)
    {
        // The scale stands beside the unusable type name, so the test also shows that the fields
        // are still read into the replacement.
        var scene = LoadFile($$"""{ "objects": [ { "name": "Root", "transform": { "type": "{{type}}", "fields": { "LocalScale": [2, 2, 2] } } } ] }""", out var path);

        var root = Assert.Single(scene.Roots);
        // Compares the exact type, since a derived transform would pass a looser check.
        Assert.Equal(typeof(Transform), root.Transform.GetType());
        Assert.Equal(2, root.Transform.LocalScale.X);
        _log.ErrorWith(path, "object 'Root', transform", error);
    }

    [Fact]
    public void A_resolver_that_finds_nothing_or_fails_leaves_the_field_null_with_an_error()
    {
        // One resolver gives both failures: "boom" throws, and any other path finds nothing. The
        // "ui/none.png" case above depends on there being no Texture resolver at all.
        AssetResolvers.Register<Texture>(path => path == "boom" ? throw new IOException("disk on fire") : null);

        var scene = LoadFile("""
        { "objects": [ { "name": "Root", "components": [
            { "type": "AllKinds", "fields": { "Icon": { "asset": "ui/gone.png" }, "Icons": [ { "asset": "boom" } ], "Count": 1 } } ] } ] }
        """, out var path);

        var kinds = scene.Roots[0].GetComponent<AllKinds>()!;
        Assert.Null(kinds.Icon);
        // The failed element keeps its place as a null; the list is not shortened, so later
        // elements would not shift.
        Assert.Null(Assert.Single(kinds.Icons!));
        // Count comes after both failed fields in the file and must still be read.
        Assert.Equal(1, kinds.Count);
        _log.ErrorWith(path, "field 'Icon'", "no Texture asset was found at 'ui/gone.png'");
        _log.ErrorWith(path, "field 'Icons[0]'", "disk on fire");
    }

    [Fact]
    public void Unknown_keys_and_fields_are_warned_about_and_ignored()
    {
        // "childs" and "Valeu" are misspelt on purpose. Such names are only warned about, and the
        // valid "Value" beside them is still set.
        var scene = LoadFile("""{ "objects": [ { "name": "Root", "childs": [], "components": [ { "type": "Probe", "fields": { "Valeu": 1, "Value": 2 } } ] } ] }""", out var path);

        Assert.Equal(2, scene.Roots[0].GetComponent<Probe>()!.Value);
        Assert.Contains(_log.Warnings, w => w.Contains(path) && w.Contains("\"childs\""));
        Assert.Contains(_log.Warnings, w => w.Contains(path) && w.Contains("'Valeu'"));
        Assert.Empty(_log.Errors);
    }
}
