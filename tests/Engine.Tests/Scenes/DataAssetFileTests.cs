/*
 * Checks that a scene field can name a data asset file by its path below a content folder. The
 * test writes one Formation inside the folder and one outside it, sets the folder with
 * DataAssets.ResolveFilesUnder, and loads a scene whose holder names the first twice and the
 * second once. The nested records must be filled, both inner references must share one object, and
 * the outer one must stay null with an error.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Scenes;
using TestSupport;

namespace Engine.Tests.Scenes;

public sealed class Formation : DataAsset
{
    public List<Stand> stands = new();
    public string title = "";

    [Serializable]
    public sealed class Stand
    {
        /// <summary>
        /// StoredField lets the loader fill this private field from the key "index". The default of
        /// -1 differs from the 1 and 7 in the test file, so an entry that was not read would show.
        /// </summary>
        [StoredField] private int index = -1;
        public int Index => index;
        public Fighter fighter = new();
    }

    [Serializable]
    public sealed class Fighter
    {
        public string name = "";
        public List<int> skills = new();
    }
}

public sealed class FormationHolder : Behaviour
{
    public Formation? formation;
    public Formation? again;
    public Formation? outside;
}

public class DataAssetFileTests
{
    [Fact]
    public void Scene_fields_name_data_asset_files_by_path_holding_lists_of_nested_records_and_share_one_asset()
    {
        _ = new HeadlessRunner();
        using var log = new LogRecorder();
        using var temp = new TempFolder();
        // The content folder is one level down, so that "../secret.asset" leaves it and still
        // lands inside the temporary folder.
        var folder = temp.File("content");
        Directory.CreateDirectory(Path.Combine(folder, "editor"));
        File.WriteAllText(Path.Combine(folder, "editor", "two.asset"), """
            { "type": "Engine.Tests.Scenes.Formation", "fields": { "title": "左右", "stands": [
              { "index": 1, "fighter": { "name": "战士", "skills": [101, 102] } }, { "index": 7 } ] } }
            """);
        File.WriteAllText(temp.File("secret.asset"), """{ "type": "Engine.Tests.Scenes.Formation", "fields": { "title": "outside" } }""");
        DataAssets.ResolveFilesUnder(folder);

        SceneSerializer.Load("""
            { "objects": [ { "name": "Holder", "components": [ { "type": "FormationHolder", "fields": {
              "formation": { "asset": "editor/two.asset" }, "again": { "asset": "editor/two.asset" }, "outside": { "asset": "../secret.asset" } } } ] } ] }
            """, null, "test scene");

        var holder = GameObject.Find("Holder")!.GetComponent<FormationHolder>()!;
        var formation = holder.formation!;
        Assert.Equal("左右", formation.title);
        Assert.Equal([1, 7], formation.stands.Select(s => s.Index));
        Assert.Equal("战士", formation.stands[0].fighter.name);
        Assert.Equal([101, 102], formation.stands[0].fighter.skills);
        // Naming the path twice must not load a second copy, or changes made through one field
        // would not show in the other.
        Assert.Same(formation, holder.again);
        Assert.Null(holder.outside);
        Assert.Contains(log.Errors, e => e.Contains("../secret.asset"));
    }
}
