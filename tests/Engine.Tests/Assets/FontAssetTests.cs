/*
 * Follows font files through the one-file build and back out of the bundle, and checks that bytes
 * which are no font are turned away at both ends: the builder throws, and the loader returns null
 * with a reason.
 */
using BundleBuilder;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering.Text;
using TestSupport;

namespace Engine.Tests.Assets;

/// <summary>Fonts in bundles: stored as their own kind, named by file name, and refused when they do not open.</summary>
public class FontAssetTests
{
    private static PackageBuilder.Result Build(TempFolder temp, string location, byte[] bytes) => OneFileBuild.Build(temp, location, bytes);

    /// <summary>
    /// The upper-case .TTC in a subfolder shows that the kind does not depend on the case of the
    /// extension, and that the name drops both folder and extension.
    /// </summary>
    [Theory]
    [InlineData("fonts/Title.ttf")]
    [InlineData("fonts/sub/Title.TTC")]
    public void A_font_file_is_stored_as_a_font_and_loads_named_by_its_file_name(string location)
    {
        using var temp = new TempFolder();
        var built = Build(temp, location, File.ReadAllBytes(Font.DefaultFontPath));

        var asset = built.Manifest.FindAsset("Assets/" + location)!;
        Assert.Equal(AssetKind.Font, asset.Kind);
        var bundle = OneFileBuild.Bundle(built);
        // Asks for the base type, so the Font that comes back is decided by the kind stored in the
        // bundle.
        var font = Assert.IsType<Font>(bundle.LoadAsset("Assets/" + location, typeof(EngineObject), out var error), exactMatch: true);
        Assert.Null(error);
        Assert.Equal("Title", font.Name);
        Assert.True(font.HasCharacter('语'));
    }

    [Fact]
    public void The_builder_refuses_a_font_file_that_does_not_open()
    {
        using var temp = new TempFolder();
        var error = Assert.Throws<BuildException>(() => Build(temp, "fonts/Broken.ttf", [0, 1, 0, 0, 9, 9, 9, 9, 9, 9, 9, 9, 9]));
        Assert.Contains("Assets/fonts/Broken.ttf", error.Message);
    }

    [Fact]
    public void A_font_entry_that_does_not_open_loads_nothing_with_the_reason()
    {
        // Writes the bundle directly, because the builder would refuse this entry before the
        // loader could see it.
        var bytes = BundleFile.Write([new BundleEntry("Assets/fonts/Broken.ttf", AssetKind.Font, new byte[40])]);
        var bundle = LoadedBundle.LoadFromMemory(bytes)!;

        Assert.Null(bundle.LoadAsset("Assets/fonts/Broken.ttf", typeof(Font), out var error));
        Assert.Contains("is not a usable font", error);
    }
}
