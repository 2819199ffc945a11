/*
 * Checks which asset a bundle reports as its main one, using bundles written and loaded in memory.
 */
using System.Text;
using Engine.Assets;
using Engine.Headless;
using Engine.Rendering;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class CommonExtensionsBundleTests
{
    private readonly HeadlessRunner _runner = new();

    private static LoadedBundle Bundle(params BundleEntry[] entries) =>
        LoadedBundle.LoadFromMemory(BundleFile.Write(entries), "test")!;

    private static BundleEntry TextEntry(string name, string text) => new(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    [Fact]
    public void The_main_asset_comes_first_in_the_bundles_list_of_names_among_those_of_the_type_asked_for()
    {
        var png = Texture2DPng();
        // The file b.txt is written first but sorts after a.txt, so getting "second" proves that
        // the stored order decides, not the alphabet. Asking for a texture skips both texts and
        // reaches the third entry; an empty bundle gives null.
        var bundle = Bundle(TextEntry("b.txt", "second"), TextEntry("a.txt", "first"), new BundleEntry("c.png", AssetKind.Texture, png));

        Assert.Equal("second", Assert.IsType<TextAsset>(bundle.GetMainAsset()).Text);
        Assert.IsType<Texture>(bundle.GetMainAsset(typeof(Texture)));
        Assert.Null(Bundle().GetMainAsset());
    }

    private static byte[] Texture2DPng() => new Texture(2, 2).EncodePng();
}
