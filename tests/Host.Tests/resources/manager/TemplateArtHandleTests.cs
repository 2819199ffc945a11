/*
 * Follows references from a template into other bundles and checks who keeps the referenced assets
 * loaded. The constructor adds the bundles and writes their templates, which has to happen before
 * a test calls StartPackage. Load then fetches one template and returns it with its handle. That
 * handle is the only one the tests hold, so releasing it must free the template and everything it
 * reached.
 */
using System.Text;
using BundleBuilder;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Host.UI.Emoji;

namespace Host.Tests.Resources.Manager;

/// <summary>Art of other bundles named in a template stays loaded for as long as the template, and is let go after it.</summary>
public class TemplateArtHandleTests : AssetManagerTestBase
{
    /// <summary>
    /// The panel template points at a sprite in a bundle outside "panels", and the two ring
    /// templates sit in different bundles, so each reference here crosses a bundle boundary.
    /// </summary>
    public TemplateArtHandleTests()
    {
        Map.Bundles.Add(new BundleDefinition { Name = "panels.assetbundle", Include = ["panels"], Tags = ["0"] });
        Map.Bundles.Add(new BundleDefinition { Name = "rings.assetbundle", Include = ["rings"], Tags = ["0"] });
        WriteContent("panels/panel.template.json", Text("""
            { "objects": [ { "name": "Panel", "transform": { "type": "RectTransform" }, "components": [
              { "type": "Engine.UI.Image", "fields": { "Sprite": { "asset": "ui/icon.png" } } } ] } ] }
            """));
        // Two templates of two bundles that name each other.
        WriteContent("panels/a.template.json", Ring("rings/b.template.json"));
        WriteContent("rings/b.template.json", Ring("panels/a.template.json"));
    }

    private static byte[] Text(string json) => Encoding.UTF8.GetBytes(json);

    /// <summary>
    /// In a $$ raw string single braces are plain JSON and {{other}} is the inserted value. Both
    /// ring objects have the same name and differ only in the template they refer to.
    /// </summary>
    private static byte[] Ring(string other) => Text($$"""
        { "objects": [ { "name": "Ring", "components": [
          { "type": "Host.UI.Emoji.SpecialBuildObjects", "fields": { "buildDepObjects": [ { "asset": "{{other}}" } ] } } ] } ] }
        """);

    /// <summary>
    /// Waits until nothing is pending and returns what the callback stored. The caller owns the
    /// handle and must release it. The object is null if the load failed or gave something other
    /// than a GameObject.
    /// </summary>
    private (GameObject? Template, Engine.Assets.LoadHandle? Handle) Load(string path)
    {
        (GameObject?, Engine.Assets.LoadHandle?) got = default;
        Manager.LoadAssetCs(path, (asset, handle) => got = (asset as GameObject, handle), typeof(GameObject));
        Assert.True(Runner.RunUntil(() => Manager.PendingRequestCount == 0, 30));
        return got;
    }

    [Fact]
    public void A_templates_sprite_from_another_bundle_stays_loaded_until_the_template_is_released()
    {
        StartPackage();
        var (template, handle) = Load("panels/panel.template.json");

        var sprite = template!.GetComponent<Image>()!.Sprite;
        Assert.Equal("icon", sprite!.Name);
        // A sweep for unused assets must spare the sprite although no handle was requested for it.
        // The counts of 2 are the template with its sprite, and the bundles those two come from.
        Package.UnloadUnusedAssetsAsync(10);
        Assert.Equal(2, AssetPackages.LiveAssetCount);
        Assert.Equal(2, AssetPackages.LoadedBundleCount);
        var copy = GameObject.Instantiate(template);
        // Instantiating copies the reference and not the sprite, so the copy shows the same
        // object.
        Assert.Same(sprite, copy.GetComponent<Image>()!.Sprite);

        handle!.Release();
        // Holds while the copy still exists: an instance made from the template does not keep the
        // template's assets loaded, only the handle does.
        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// Loading a pulls in b, which names a again. The loader must stop there, or the two would
    /// build each other without end.
    /// </summary>
    [Fact]
    public void Templates_that_name_each_other_load_once_each_and_are_let_go_together()
    {
        StartPackage();
        var (a, handle) = Load("panels/a.template.json");

        // Single also checks that a has exactly one dependency, so a second build of b would not
        // go unnoticed.
        var b = a!.GetComponent<SpecialBuildObjects>()!.buildDepObjects.Single() as GameObject;
        Assert.Equal("Ring", b!.Name);
        // b's own reference back to a, which was being built, is left empty rather than built again.
        Assert.Empty(b.GetComponent<SpecialBuildObjects>()!.buildDepObjects.OfType<GameObject>());

        // One release has to free both. With plain counting, two assets that hold each other would
        // never reach zero.
        handle!.Release();
        Assert.True(EverythingReleased());
    }
}
