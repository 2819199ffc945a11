/*
 * Checks how LangAssetPath derives the Cnft variant of an asset path and when it keeps the path
 * given. The constructor sets the language and puts in a location check that records each question
 * and knows only locations containing "/Icon/". The tests can therefore assert the resulting path
 * as well as whether the package was asked at all.
 */
using Host.UI.Language;

namespace Host.Tests.UI.Language;

public class LangAssetPathTests : LangTestBase
{
    private readonly List<string> _asked = new();

    public LangAssetPathTests()
    {
        Lang.CurrentLang = "Cnft";
        LangAssetPath.IsValidLocation = location =>
        {
            _asked.Add(location);
            return location.Contains("/Icon/", StringComparison.Ordinal);
        };
    }

    /// <summary>
    /// The head is matched without regard to case, yet the result carries the standard spelling and
    /// drops "Assets/". A path that lacks the given head, and null, have no variant.
    /// </summary>
    [Theory]
    [InlineData("Assets/ArtResources/UI/Icon/a.png", LangAssetPath.EditorHead, "ArtResources/Language/Cnft/UI/Icon/a.png")]
    [InlineData("Assets/artresources/UI/a.png", LangAssetPath.EditorHead, "ArtResources/Language/Cnft/UI/a.png")]
    [InlineData("ArtResources/UI/Icon/a.png", LangAssetPath.PackageHead, "ArtResources/Language/Cnft/UI/Icon/a.png")]
    [InlineData("UI/a.png", LangAssetPath.EditorHead, null)]
    [InlineData("ArtResources/UI/a.png", LangAssetPath.EditorHead, null)]
    [InlineData(null, LangAssetPath.PackageHead, null)]
    public void The_variant_lies_under_the_language_folder_when_the_head_matches(string? path, string head, string? variant) =>
        Assert.Equal(variant, LangAssetPath.VariantPath(path, head));

    [Fact]
    public void The_variant_is_used_only_when_the_package_knows_its_location()
    {
        Assert.Equal("ArtResources/Language/Cnft/UI/Icon/a.png", LangAssetPath.Resolve("Assets/ArtResources/UI/Icon/a.png", LangAssetPath.EditorHead));
        Assert.Equal("ArtResources/UI/Bg/b.png", LangAssetPath.Resolve("ArtResources/UI/Bg/b.png", LangAssetPath.PackageHead));
        Assert.Equal("UI/Icon/c.png", LangAssetPath.Resolve("UI/Icon/c.png", LangAssetPath.PackageHead));
        // Questions carry "Assets/" even for a path given without it. The third path has no
        // matching head, so it was returned without a question.
        Assert.Equal(["Assets/ArtResources/Language/Cnft/UI/Icon/a.png", "Assets/ArtResources/Language/Cnft/UI/Bg/b.png"], _asked);

        LangAssetPath.IsValidLocation = null; // no asset package yet
        Assert.Equal("ArtResources/UI/Icon/a.png", LangAssetPath.Resolve("ArtResources/UI/Icon/a.png", LangAssetPath.PackageHead));
    }

    /// <summary>
    /// The flag alone is enough, and so is the code CN or an empty code while the flag is false; in
    /// each case the package is not asked.
    /// </summary>
    [Theory]
    [InlineData(true, "Cnft")]
    [InlineData(false, "CN")]
    [InlineData(false, "")]
    public void Nothing_is_swapped_while_the_default_language_is_active(bool isDefault, string code)
    {
        Lang.IsDefaultLanguage = isDefault;
        Lang.CurrentLang = code;

        Assert.Equal("ArtResources/UI/Icon/a.png", LangAssetPath.Resolve("ArtResources/UI/Icon/a.png", LangAssetPath.PackageHead));
        Assert.Empty(_asked);
    }
}
