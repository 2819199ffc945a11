/*
 * Checks how FontLanguage and MaterialTextureLanguage swap a source asset for its Cnft variant,
 * and that they give back what they load. The constructor writes a small set of sources into the
 * content folder; Start then starts the package and sets the language, which must happen before a
 * host is activated. Title and Quad build an inactive host carrying the swap component, and the
 * test activates it, lets Settle run the engine until no request is pending, and looks at what is
 * shown. Textures are told apart by width or by reference, fonts by reference and letter advances.
 * Most tests finish with EverythingReleased, so a leaked handle fails them as surely as a wrong
 * picture.
 */
using BundleBuilder;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.UI;
using Host.Tests.Resources;
using Host.UI.Language;
using Host.UI.Language.Assets;
using TestSupport;

namespace Host.Tests.UI.Language;

/// <summary>The font and material-texture swaps on a real package holding a source font, a texture and their Cnft variants.</summary>
public class FontAndTextureLanguageTests : AssetManagerTestBase
{
    private const string TitleFont = "Assets/ArtResources/Fonts/Title.ttf";
    private const string Card = "Assets/ArtResources/UI/card.png";

    private static string Repo(string relative) => Path.Combine(AppContext.BaseDirectory, "content", "bundle-sources", "ArtResources", relative);

    public FontAndTextureLanguageTests()
    {
        // The bundle lists source and variant paths side by side, so both are locations known to
        // the package. Variants mirror the source path below Language/Cnft:
        // ArtResources/UI/card.png pairs with ArtResources/Language/Cnft/UI/card.png.
        Map.Bundles.Add(new BundleDefinition
        {
            Name = "art.assetbundle", Include = ["ArtResources/Fonts", "ArtResources/UI", "ArtResources/Language/Cnft/Fonts", "ArtResources/Language/Cnft/UI/card.png"],
            Tags = ["0"],
        });
        // A variant whose bundle the content host no longer serves (see the test that loads it).
        Map.Bundles.Add(new BundleDefinition { Name = "gone.assetbundle", Include = ["ArtResources/Language/Cnft/UI/gone.png"], Tags = ["0"], BuiltIn = false });
        WriteContent("ArtResources/Fonts/Title.ttf", File.ReadAllBytes(Repo("Fonts/LangDemoTitle.ttf")));
        WriteContent("ArtResources/Language/Cnft/Fonts/Title.ttf", File.ReadAllBytes(Repo("Language/Cnft/Fonts/LangDemoTitle.ttf")));
        // The widths 10, 20 and 30 serve as identities: a test that finds a drawn texture 20 wide
        // knows that it is the Cnft card and not the source.
        WriteContent("ArtResources/UI/card.png", Solid(10));
        WriteContent("ArtResources/Language/Cnft/UI/card.png", Solid(20));
        WriteContent("ArtResources/Language/Cnft/UI/gone.png", Solid(30));
    }

    /// <summary>
    /// Only the width varies, with the height fixed at 4, because the width is what the tests read
    /// back after loading.
    /// </summary>
    private static byte[] Solid(int width) => new Texture(width, 4).EncodePng();

    /// <summary>
    /// Sets the language state directly instead of going through the stored choice. StartPackage
    /// has to come first, since the location check handed to LangAssetPath is a method of the
    /// started package; the swaps consult it before they request a variant.
    /// </summary>
    private void Start(string language)
    {
        StartPackage();
        Lang.CurrentLang = language;
        Lang.IsDefaultLanguage = language == Lang.DefaultLang;
        LangAssetPath.IsValidLocation = Package.CheckLocationValid;
    }

    /// <summary>
    /// Runs the engine until the manager has no pending request, and fails the test if that takes
    /// more than 30 seconds. With nothing requested the condition already holds.
    /// </summary>
    private void Settle() => Assert.True(Runner.RunUntil(() => Manager.PendingRequestCount == 0, 30));

    /// <summary>
    /// Builds a label with a font swap on an inactive host. The host is deactivated before the
    /// components are added, so that the font, update state and path are all in place when the test
    /// activates it; on an active host the swap could start with its default fields. The source
    /// font is returned for comparison by reference even when withFont is false and the label has
    /// none.
    /// </summary>
    private static (GameObject Host, Text Label, Font Source) Title(FontLanguage.LANG_UPDATE_STATE state = FontLanguage.LANG_UPDATE_STATE.ENABLE_UPDATE,
        string path = TitleFont, bool withFont = true)
    {
        var host = new GameObject("Title", typeof(RectTransform));
        host.SetActive(false);
        var label = host.AddComponent<Text>();
        var source = Font.FromFile(Repo("Fonts/LangDemoTitle.ttf"));
        if (withFont) label.Font = source;
        var swap = host.AddComponent<FontLanguage>();
        swap.updateState = state;
        swap.fontAssetPath = path;
        return (host, label, source);
    }

    [Fact]
    public void A_label_takes_the_fonts_variant_and_holds_its_handle_until_destroyed()
    {
        Start("Cnft");
        // The path is given with backslashes, as in Assets\ArtResources\Fonts\Title.ttf, and the
        // variant must still be found.
        var (host, label, source) = Title(path: TitleFont.Replace('/', '\\'));

        host.SetActive(true);
        Settle();

        // Source and variant are both called Title, so the name alone can't prove the swap. The
        // reference and the equal advances of "i" and "W" do.
        Assert.NotSame(source, label.Font);
        Assert.Equal("Title", label.Font!.Name);
        // The variant is the monospaced face: a narrow and a wide letter advance alike.
        Assert.Equal(label.Font.GetAdvance('i', 20), label.Font.GetAdvance('W', 20));
        Assert.NotEqual(source.GetAdvance('i', 20), source.GetAdvance('W', 20));
        Assert.True(host.GetComponent<FontLanguage>()!.isUpdateFont);
        // A second enable must not request the font again: the count is read straight after
        // activation, before a frame could complete a request. The handle from the first swap is
        // still held and is only given back when the host is destroyed.
        host.SetActive(false);
        host.SetActive(true);
        Assert.Equal(0, Manager.PendingRequestCount);
        EngineObject.DestroyImmediate(host);
        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// Both AWAKE_UPDATE and ENABLE_UPDATE swap on the first activation, so this theory does not
    /// tell them apart; NO_UPDATE leaves the source font and must leave nothing loaded either.
    /// </summary>
    [Theory]
    [InlineData(FontLanguage.LANG_UPDATE_STATE.AWAKE_UPDATE, true)]
    [InlineData(FontLanguage.LANG_UPDATE_STATE.ENABLE_UPDATE, true)]
    [InlineData(FontLanguage.LANG_UPDATE_STATE.NO_UPDATE, false)]
    public void The_update_state_says_whether_the_font_swaps_by_itself(FontLanguage.LANG_UPDATE_STATE state, bool swaps)
    {
        Start("Cnft");
        var (host, label, source) = Title(state);

        host.SetActive(true);
        Settle();

        // The expected flag is compared with "the label no longer holds the source object", so one
        // assertion covers both outcomes.
        Assert.Equal(swaps, !ReferenceEquals(source, label.Font));
        EngineObject.DestroyImmediate(host);
        Assert.True(EverythingReleased());
    }

    /// <summary>
    /// The first three cases are silent: default language, label without a font, empty path. The
    /// fourth shows that a path outside Assets/ArtResources is warned about even in the default
    /// language CN. The fifth has a well-formed path whose variant, Language/Cnft/Fonts/None.ttf,
    /// is unknown to the package, so the warning comes from the location check set in Start.
    /// </summary>
    [Theory]
    [InlineData("CN", TitleFont, true, null)]
    [InlineData("Cnft", TitleFont, false, null)]
    [InlineData("Cnft", "", true, null)]
    [InlineData("CN", "Assets/Fonts/Title.ttf", true, "[FontLanguage] Invalid sourcePath. fontAssetPath=Assets/Fonts/Title.ttf, sourcePath=Assets/Fonts/Title.ttf, uiRoot=Assets/ArtResources, go=Title")]
    [InlineData("Cnft", "Assets/ArtResources/Fonts/None.ttf", true, "[FontLanguage] The asset package does not know the variant's location. fontAssetPath=Assets/ArtResources/Fonts/None.ttf, sourcePath=Assets/ArtResources/Fonts/None.ttf, runtimePath=ArtResources/Language/Cnft/Fonts/None.ttf, location=Assets/ArtResources/Language/Cnft/Fonts/None.ttf, lang=Cnft")]
    public void Nothing_is_requested_in_the_default_language_without_a_font_or_path_or_for_a_bad_path(string language, string path, bool withFont, string? warning)
    {
        Start(language);
        var (host, label, source) = Title(path: path, withFont: withFont);
        using var log = new LogRecorder();

        host.SetActive(true);

        // Read without running a frame or settling, so a request that was started and quickly
        // finished would still be seen.
        Assert.Equal(0, Manager.PendingRequestCount);
        Assert.Equal(withFont ? source : null, label.Font);
        if (warning is null) Assert.Empty(log.Warnings);
        else Assert.Equal([warning], log.Warnings);
    }

    /// <summary>
    /// Builds a renderer with a texture swap on an inactive host, for the same reason as Title. The
    /// material's own texture is 10 wide and named "card" like the source asset, because the swap
    /// drops a delivered texture whose name does not match.
    /// </summary>
    private (GameObject Host, WorldMesh Mesh, Texture Own) Quad(string path = Card)
    {
        var host = new GameObject("Card");
        host.SetActive(false);
        var mesh = host.AddComponent<WorldMesh>();
        var own = new Texture(10, 4, "card");
        mesh.SharedMaterial = new Material("Test/Plain") { MainTexture = own };
        host.AddComponent<MaterialTextureLanguage>().textureAssetPath = path;
        return (host, mesh, own);
    }

    /// <summary>
    /// Returns what the renderer would show: a main texture among its property overrides wins,
    /// otherwise the material's texture counts. Reading only the material would miss the swap,
    /// which works through overrides and leaves the shared material alone.
    /// </summary>
    private static Texture? Drawn(Renderer renderer)
    {
        var overrides = new PropertyOverrides();
        renderer.GetPropertyOverrides(overrides);
        return overrides.TryGetTexture(Material.MainTextureProperty, out var texture) ? texture : renderer.SharedMaterial!.MainTexture;
    }

    [Fact]
    public void A_renderer_draws_the_variant_over_its_material_and_asks_again_at_every_enable()
    {
        Start("Cnft");
        var (host, mesh, own) = Quad();

        host.SetActive(true);
        // While the request is pending a fully transparent placeholder is drawn, so the source
        // picture does not flash up first. It must be an object separate from the one
        // ImageLanguage uses.
        Assert.Same(MaterialTextureLanguage.transparentPlaceholderTexture, Drawn(mesh));
        Assert.Equal(new Color32(0, 0, 0, 0), MaterialTextureLanguage.transparentPlaceholderTexture.GetPixel(0, 0));
        Assert.NotSame(ImageLanguage.transparentPlaceholderTexture, MaterialTextureLanguage.transparentPlaceholderTexture);
        Settle();
        Assert.Equal(20, Drawn(mesh)!.Width);
        // The material may be shared by other renderers, so its own texture must survive the swap.
        Assert.Same(own, mesh.SharedMaterial!.MainTexture);

        // Disabled, the material's own texture shows and the variant is let go.
        host.SetActive(false);
        Assert.False(mesh.HasPropertyOverrides);
        Assert.True(EverythingReleased());

        // Unlike the font swap, which keeps its handle across a disable, this one let go of the
        // variant and therefore has to request it anew.
        host.SetActive(true);
        Assert.Equal(1, Manager.PendingRequestCount);
        Settle();
        Assert.Equal(20, Drawn(mesh)!.Width);
        EngineObject.DestroyImmediate(host);
        Assert.True(EverythingReleased());
    }

    [Fact]
    public void A_variant_that_fails_to_load_puts_back_the_texture_drawn_before()
    {
        Start("Cnft");
        // The location of gone.png is known to the package, so the request does start; only the
        // bundle download fails, with status 404.
        Server.InjectFault(BundlePath("gone.assetbundle"), Fault.Status(404, "gone"));
        var (host, mesh, _) = Quad("Assets/ArtResources/UI/gone.png");
        // An override is set before the swap runs. Its 3 by 3 texture differs from the material's
        // own, which shows that the earlier override is restored rather than merely removed.
        var before = new Texture(3, 3, "gone");
        var overrides = new PropertyOverrides();
        overrides.SetTexture(Material.MainTextureProperty, before);
        mesh.SetPropertyOverrides(overrides);

        host.SetActive(true);
        Settle();

        Assert.Same(before, Drawn(mesh));
        Assert.True(EverythingReleased());
    }

    [Fact]
    public void A_delivered_texture_named_unlike_the_source_is_dropped_and_the_texture_drawn_before_shows_again()
    {
        Start("Cnft");
        // The package hands out one object per asset: renamed while held here, the swap receives it so named.
        var held = Package.LoadAssetSync<Texture>("Assets/ArtResources/Language/Cnft/UI/card.png");
        var variant = (Texture)held.LoadedObject!;
        variant.Name = "renamed";
        var (host, mesh, _) = Quad();
        var before = new Texture(3, 3, "card");
        var overrides = new PropertyOverrides();
        overrides.SetTexture(Material.MainTextureProperty, before);
        mesh.SetPropertyOverrides(overrides);

        host.SetActive(true);
        Settle();

        Assert.Same(before, Drawn(mesh));
        // The handle is dropped along with the texture. The test's own handle still keeps the
        // asset loaded, so it must be released before EverythingReleased can hold.
        Assert.Null(host.GetComponent<MaterialTextureLanguage>()!.Handle);
        held.Release();
        Assert.True(EverythingReleased());
    }

    [Fact]
    public void A_result_arriving_while_disabled_is_released_and_the_material_shows()
    {
        Start("Cnft");
        var (host, mesh, own) = Quad();

        // No frame runs between enabling and disabling, so the request is still pending when the
        // component goes off and its result arrives afterwards.
        host.SetActive(true);
        host.SetActive(false);
        Settle();

        Assert.False(mesh.HasPropertyOverrides);
        Assert.Same(own, Drawn(mesh));
        Assert.True(EverythingReleased());
    }

    [Fact]
    public void In_the_default_language_the_renderer_keeps_its_own_values()
    {
        Start("CN");
        var (host, mesh, own) = Quad();
        var overrides = new PropertyOverrides();
        // The alpha override belongs to the test. It must survive enabling and disabling in the
        // default language, where the swap has applied nothing and so has nothing to clear.
        overrides.SetFloat(Material.AlphaProperty, 0.5f);
        mesh.SetPropertyOverrides(overrides);

        host.SetActive(true);
        host.SetActive(false);

        Assert.Equal(0, Manager.PendingRequestCount);
        Assert.True(mesh.HasPropertyOverrides);
        Assert.Same(own, Drawn(mesh));
    }
}
