using System.Text;
using Host.Tests.Resources;
using Host.UI.Emoji;

namespace Host.Tests.UI;

public class EmojiTableTests : AssetManagerTestBase
{
    private const string Prefab = """
        { "objects": [ { "name": "EmojiPrefab", "components": [ { "type": "Host.UI.Emoji.SpecialBuildObjects", "fields": {
            "buildDepObjects": [ { "asset": "ArtResources/UI/Emoji/EmojiTable.asset" }, { "asset": "ArtResources/UI/Emoji/EmojiAtlas.png" } ] } } ] } ] }
        """;

    private const string Table = """
        { "type": "Host.UI.Emoji.EmojiScriptableObject", "fields": { "infos": [
            { "name": "smile", "key": "{smile}", "frames": 1, "x": 0, "y": 0.5, "size": 0.5 },
            { "name": "cry", "key": "{cry}", "frames": 1, "x": 0.5, "y": 0.5, "size": 0.5 },
            { "name": "again", "key": "{smile}", "frames": 1, "x": 0.5, "y": 0, "size": 0.5 } ] } }
        """;

    public EmojiTableTests()
    {
        WriteContent("ArtResources/UI/Emoji/EmojiPrefab.prefab", Encoding.UTF8.GetBytes(Prefab));
        WriteContent("ArtResources/UI/Emoji/EmojiTable.asset", Encoding.UTF8.GetBytes(Table));
        WriteContent("ArtResources/UI/Emoji/EmojiAtlas.png", Png());
        Map.Bundles.Add(new() { Name = "emoji.assetbundle", Include = ["ArtResources/UI/Emoji"], Tags = ["0"] });
    }

    [Fact]
    public void Init_fills_the_table_from_the_built_bundle_keeps_the_first_of_a_repeated_key_and_releases_the_handle_once()
    {
        StartPackage();

        EmojiText.Init();
        Assert.NotNull(EmojiText.EmojiIndex);
        // The index exists as soon as Init returns but may still be empty, so frames run until an
        // entry appears.
        Assert.True(Runner.RunUntil(() => EmojiText.EmojiIndex!.Count > 0, 10));

        Assert.Equal(["{cry}", "{smile}"], EmojiText.EmojiIndex!.Keys.Order());
        // A frame count of 1 in the table is read back as a len of 0.
        Assert.Equal((0f, 0.5f, 0.5f, 0), (EmojiText.EmojiIndex["{smile}"].x, EmojiText.EmojiIndex["{smile}"].y, EmojiText.EmojiIndex["{smile}"].size, EmojiText.EmojiIndex["{smile}"].len));
        Assert.Equal(1, LogCount("{smile} more than once"));
        Assert.NotNull(EmojiText.EmojiMaterial!.GetTexture(EmojiShaders.AtlasProperty));
        Assert.True(EverythingReleased());
    }

    [Fact]
    public void A_missing_table_leaves_an_empty_one_and_keys_stay_text()
    {
        // Takes out the rule the constructor added last, before the package is built, so Init
        // finds no emoji bundle.
        Map.Bundles.RemoveAt(Map.Bundles.Count - 1);
        StartPackage();

        EmojiText.Init();
        Runner.RunFor(1);

        Assert.Empty(EmojiText.EmojiIndex!);
        Assert.Equal("a{smile}", EmojiText.GetRealText("a{smile}"));
        Assert.True(EverythingReleased());
    }
}
