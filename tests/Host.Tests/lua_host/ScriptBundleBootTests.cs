/*
 * Boots the demo from script bundles copied into a streaming folder and watches the package's
 * reference counts as the Lua host starts, stops and restarts. Most tests go through
 * BootInBundleMode, which returns once the first screen exists, and then read BundleRefCounts. The
 * last test boots nothing: it compares the scripts inside the bundles with their source files.
 */
using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Host.Boot;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

/// <summary>The demo in bundle mode: the real boot scene, the real package start on the committed built-in bundles.</summary>
public partial class ScriptBundleBootTests : LuaHostTestBase
{
    /// <summary>
    /// These two are expected whatever the language; the config bundle is what differs between the
    /// two expected sets.
    /// </summary>
    private static readonly string[] StartBundles = ["lua/lua_core_1.assetbundle", "lua/lua_launcher_0.assetbundle"];
    private const string Config = "lua/lua_config_0.assetbundle", CnftConfig = "lua/lua_cnft_config_0.assetbundle";
    private const string Module = "lua/lua_module_0.assetbundle";

    public ScriptBundleBootTests()
    {
        // Cleared so that the boot runs the real package start on the files copied below.
        BootHandOvers.StartAssetPackage = null;
        var builtIn = Path.Combine(AppContext.BaseDirectory, "content", "bundles");
        // The path below the built-in folder is kept, so Main_Res/x lands in bundles/Main_Res/x of
        // the streaming folder.
        foreach (var file in Directory.GetFiles(builtIn, "*", SearchOption.AllDirectories))
            WriteBytes(Path.Combine(StreamingDir, "bundles", Path.GetRelativePath(builtIn, file)), File.ReadAllBytes(file));
    }

    private static void WriteBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static GameObject? FirstScreen => GameObject.Find("FirstScreen");
    private static string Title => FirstScreen!.Transform.Find("Title/Text")!.GameObject.GetComponent<Text>()!.Content;

    /// <summary>The reference count of each loaded bundle of the package, by bundle name.</summary>
    private static Dictionary<string, int> BundleRefCounts() => AssetPackages.GetAllBundleInfos()
        .SelectMany(text => BundleLine().Matches(text))
        .ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value));

    /// <summary>
    /// The optional minus sign lets a count below zero be read as a number, so a release too many
    /// shows up as a wrong count and not as a missing bundle.
    /// </summary>
    [GeneratedRegex(@"Bundle Name: (\S+), RefCount: (-?\d+)")]
    private static partial Regex BundleLine();

    private void BootInBundleMode()
    {
        WriteConfig(c => c["LuaType"] = (int)GameSetting.LoadLuaEnum.AB);
        LoadBootScene();
        // If the screen does not come up within the limit, the logged errors become the failure
        // message.
        Assert.True(Runner.RunUntil(() => FirstScreen is not null, 30), string.Join("\n", Errors));
    }

    /// <summary>The build's language sign is "Cnft": the boot runs in Traditional Chinese, with the Cnft config bundle.</summary>
    private static readonly string[] CnftBundles = [.. StartBundles, CnftConfig, Module];

    [Fact]
    public void The_boot_loads_the_four_script_bundles_through_the_asset_manager_and_shows_the_first_screen()
    {
        BootInBundleMode();

        Assert.Equal(GameSetting.LoadLuaEnum.AB, GameSetting.LuaType);
        // The panel is expected to be hidden, so the search has to include inactive objects.
        Assert.False(GameObject.Find("LoadingPanel", includeInactive: true)!.ActiveSelf);
        Assert.Equal("歡迎來到 Selvara", Title);
        var counts = BundleRefCounts();
        Assert.All(CnftBundles, name => Assert.Equal(1, counts[name]));
        // The default config bundle has no entry at all here, because only the config for the
        // current language was loaded.
        Assert.DoesNotContain(Config, counts.Keys);
        // Four is the length of CnftBundles: two start bundles, one config and the module bundle.
        Assert.Equal(4, ((LuaMgr)LuaClient.Instance!).loadLuaNum);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Teardown_releases_each_bundle_handle_once_and_a_new_host_loads_them_again_with_the_default_config()
    {
        BootInBundleMode();

        LuaMgr.DestroyLuaHost();
        Assert.Null(FirstScreen);
        // Released bundles stay listed with a count of 0, so looking them up by name still works
        // after the teardown.
        Assert.All(CnftBundles, name => Assert.Equal(0, BundleRefCounts()[name]));
        Assert.Equal(0, AssetPackages.DuplicateReleaseCount);

        // The language has to change before StartLua, since the new host picks its config bundle
        // and its title text by it.
        GameSetting.Language = "CN";
        LuaMgr.StartLua();
        Assert.True(Runner.RunUntil(() => FirstScreen is not null, 10), string.Join("\n", Errors));

        Assert.Equal("欢迎来到 Selvara", Title);
        var counts = BundleRefCounts();
        Assert.All([.. StartBundles, Config, Module], name => Assert.Equal(1, counts[name]));
        // This entry is left over from the first boot; its 0 shows that the second host did not
        // take the Cnft config again.
        Assert.Equal(0, counts[CnftConfig]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_restart_button_starts_the_package_and_the_scripts_again_from_the_bundles()
    {
        BootInBundleMode();
        // The old state is kept because the first screen is already there when the button is
        // pressed. Waiting for the screen alone would end at once, before any restart, so the wait
        // also needs the old state to be disposed.
        var old = LuaClient.GetMainState()!;

        FirstScreen!.Transform.Find("RestartButton")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(Runner.RunUntil(() => old.IsDisposed && FirstScreen is not null, 30), string.Join("\n", Errors));

        Assert.Equal("歡迎來到 Selvara", Title);
        Assert.All(CnftBundles, name => Assert.Equal(1, BundleRefCounts()[name]));
        Assert.Equal(0, AssetPackages.DuplicateReleaseCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_script_bundles_hold_the_demo_scripts_as_they_are_in_content_Lua()
    {
        // The bundle map links its lua folder to content/Lua: each script is the text asset "lua/<path>.lua.bytes".
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var package = Path.Combine(content, "bundles", "Main_Res");
        var manifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(package, "Main_Res_1.0.0.json")), out var error) ?? throw new InvalidDataException(error);
        var scripts = manifest.Bundles.Where(b => b.Name.StartsWith("lua/"))
            .SelectMany(b => BundleFile.Read(File.ReadAllBytes(Path.Combine(package, b.FileName)), out _)!)
            .ToDictionary(e => e.Name, e => e.Data.ToArray());

        // The two checks run in opposite directions: here a module file missing from the bundles
        // fails, and in the loop below a bundled script that differs from its file fails.
        Assert.All(Directory.GetFiles(Path.Combine(content, "Lua", "Modules"), "*.lua"),
            module => Assert.Contains($"Assets/lua/Modules/{Path.GetFileName(module)}.bytes", scripts.Keys));
        // The slice drops the "Assets/lua/" prefix and the ".bytes" suffix, so
        // "Assets/lua/Modules/A.lua.bytes" is compared with content/Lua/Modules/A.lua.
        foreach (var (name, bytes) in scripts)
            Assert.True(File.ReadAllBytes(Path.Combine(content, "Lua", name["Assets/lua/".Length..^".bytes".Length])).SequenceEqual(bytes),
                $"{name} differs from its script in content/Lua: run scripts/build-bundles.sh");
    }
}
