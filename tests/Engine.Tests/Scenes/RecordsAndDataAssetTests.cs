/*
 * Checks that nested serializable records and data assets are read from templates and bundles.
 * Template describes an object whose EntryHolder has a list of records, with references to a child
 * and its camera, and an asset path; Scores is the data asset at that path. The first test loads
 * the template directly and copies it, the second puts both texts into a bundle in memory, and the
 * last tries a data asset whose type is unknown.
 */
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

[Serializable]
public sealed class Entry
{
    public string name = "";
    public GameObject? target;
    public Component? component;
}

[Serializable]
public sealed class EntryList
{
    public List<Entry> entries = new();
}

public sealed class EntryHolder : Behaviour
{
    public EntryList list = new();
    /// <summary>
    /// The element type is the general EngineObject, so it does not tell the loader which kind of
    /// asset to expect; the bundle test checks that a ScoreTable arrives.
    /// </summary>
    public List<EngineObject> assets = new();
}

public sealed class ScoreTable : DataAsset
{
    public List<Row> rows = new();

    [Serializable]
    public sealed class Row
    {
        public string key = "";
        public float value;
    }
}

public class RecordsAndDataAssetTests
{
    /// <summary>
    /// Ids 2 and 3 are used by the root's records before the child that bears them appears, so
    /// references can only be settled once the whole tree is known.
    /// </summary>
    private const string Template = """
        { "objects": [ { "name": "Root", "components": [ { "type": "EntryHolder", "fields": {
            "list": { "entries": [ { "name": "a", "target": { "ref": 2 }, "component": { "ref": 3 } }, { "name": "b" } ] },
            "assets": [ { "asset": "data/scores.asset" } ] } } ],
          "children": [ { "id": 2, "name": "Child", "components": [ { "id": 3, "type": "Engine.Rendering.Camera" } ] } ] } ] }
        """;

    private const string Scores = """
        { "type": "Engine.Tests.Scenes.ScoreTable", "fields": { "rows": [ { "key": "x", "value": 1.5 }, { "key": "y", "value": 2 } ] } }
        """;

    [Fact]
    public void NestedRecordsReadTheirFieldsAndReferencesAndSurviveACopy()
    {
        _ = new HeadlessRunner();
        var root = Templates.Load(Template)!;
        // Copying adds a second step: references held inside records in a list must be moved to
        // the copy, just like those held directly by a component.
        var copy = GameObject.Instantiate(root);

        var entries = copy.GetComponent<EntryHolder>()!.list.entries;
        Assert.Equal(["a", "b"], entries.Select(e => e.name));
        Assert.Equal("Child", entries[0].target!.Name);
        // Checks identity, because the original's child is also named "Child" and would pass the
        // name check above.
        Assert.Same(copy.Transform.GetChild(0).GameObject, entries[0].target);
        Assert.IsType<Camera>(entries[0].component);
        // The second entry gives only a name, so its reference stays null.
        Assert.Null(entries[1].component);
    }

    [Fact]
    public void ABundledPrefabResolvesItsAssetPathsAgainstItsOwnBundle()
    {
        _ = new HeadlessRunner();
        // The template asks for "data/scores.asset" and the bundle holds
        // "Assets/data/scores.asset". The path therefore counts from the Assets folder, not from
        // the prefab's own folder Assets/ui.
        var bytes = BundleFile.Write([
            new("Assets/ui/Holder.prefab", AssetKinds.FromFileName("Holder.prefab"), Encoding.UTF8.GetBytes(Template)),
            new("Assets/data/scores.asset", AssetKinds.FromFileName("scores.asset"), Encoding.UTF8.GetBytes(Scores)),
        ]);
        var bundle = LoadedBundle.LoadFromMemory(bytes)!;

        var holder = bundle.LoadAsset<GameObject>("Assets/ui/Holder.prefab")!.GetComponent<EntryHolder>()!;

        var table = Assert.IsType<ScoreTable>(Assert.Single(holder.assets));
        Assert.Equal([("x", 1.5f), ("y", 2f)], table.rows.Select(r => (r.key, r.value)));
        Assert.IsType<ScoreTable>(bundle.LoadAsset<DataAsset>("Assets/data/scores.asset"));
    }

    [Fact]
    public void ADataAssetOfAnUnknownTypeLoadsAsNothing()
    {
        _ = new HeadlessRunner();
        // An unknown type gives null and no exception, so callers must check the result.
        Assert.Null(DataAssets.Load("""{ "type": "NoSuchTable", "fields": {} }""", "bad.asset"));
    }
}
