/*
 * Checks where script text comes from: LuaScriptReader finds it in loaded bundles by asset name,
 * LuaFileScriptReader in a data folder and then a package folder, and LuaMgr.BundleNames works out
 * which bundles belong to the current settings. The readers return bytes, or null when nothing is
 * found, so the tests decode hits as UTF-8 and compare misses with null.
 */
using System.Text;
using Host.Boot;
using Host.LuaHost;
using Host.LuaHost.Scripts;
using Host.Tests.Boot;

namespace Host.Tests.LuaHost;

public class LuaScriptReaderTests : SettingsTestBase
{
    /// <summary>
    /// The folder is dropped and '.lua' is added only where it is missing, so 'Config/Item' and
    /// 'Config/Item.lua' give the same asset. A slash at the very start is not taken for a folder
    /// separator: '/Login' keeps it.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "Main.lua.bytes")]
    [InlineData("Config/Item", "Item.lua.bytes")]
    [InlineData("Config/Item.lua", "Item.lua.bytes")]
    [InlineData("/Login", "/Login.lua.bytes")]
    public void Asset_names_take_the_file_name_with_one_lua_extension(string path, string asset) =>
        Assert.Equal(asset, LuaScriptReader.AssetName(path));

    /// <summary>
    /// The same asset goes into each bundle with the bundle's own short name as its text
    /// ('luaconfig' holds 'config'), so the text read back tells which bundle answered. Without a
    /// launcher bundle, 'Launcher/Login' falls through to core.
    /// </summary>
    [Theory]
    [InlineData("Config/Item", true, "config")]
    [InlineData("Modules/Bag", true, "module")]
    [InlineData("Launcher/Login", true, "launcher")]
    [InlineData("Launcher/Login", false, "core")]
    [InlineData("Shared", true, "core")]
    public void The_head_of_the_path_picks_the_bundle_first_then_core_launcher_config_module(string path, bool withLauncher, string expected)
    {
        var reader = new LuaScriptReader();
        var asset = LuaScriptReader.AssetName(path);
        foreach (var key in new[] { "luacore", "luaconfig", "luamodule" }.Concat(withLauncher ? ["lualauncher"] : []))
            reader.AddBundle(key, new FakeBundle(key, (asset, key["lua".Length..])));

        Assert.Equal(expected, Encoding.UTF8.GetString(reader.ReadFile(path)!));
        Assert.Null(reader.ReadFile(""));
        Assert.Null(reader.ReadFile("Missing"));
    }

    [Fact]
    public void Files_come_from_the_data_folder_before_the_package_and_never_from_outside_them()
    {
        var data = Path.Combine(Root, "data");
        var package = Path.Combine(Root, "pkg");
        WriteFile(Path.Combine(package, "Main.lua"), "package");
        WriteFile(Path.Combine(package, "Config/Item.lua"), "item");
        WriteFile(Path.Combine(data, "Main.lua"), "data");
        // This file really exists one level above both folders, so the nulls below mean that the
        // path was refused, not that there was nothing to read. The three tries are an absolute
        // path, a parent step, and parent steps written with backslashes behind a valid folder.
        var outside = WriteFile(Path.Combine(Root, "outside.lua"), "outside");
        var reader = new LuaFileScriptReader(data, package);

        Assert.Equal("data", Encoding.UTF8.GetString(reader.ReadFile("Main")!));
        Assert.Equal("item", Encoding.UTF8.GetString(reader.ReadFile("Config/Item.lua")!));
        Assert.Null(reader.ReadFile(outside));
        Assert.Null(reader.ReadFile("../outside"));
        Assert.Null(reader.ReadFile("Config\\..\\..\\outside"));
    }

    [Fact]
    public void The_game_reader_reads_the_data_folders_android_lua_and_the_package_lua_folder()
    {
        WriteFile(Path.Combine(StreamingDir, "Lua", "Main.lua"), "package");
        Assert.Equal("package", Encoding.UTF8.GetString(LuaFileScriptReader.ForGame().ReadFile("Main.lua")!));
        // The package copy is still there, so reading 'downloaded' shows that the persistent
        // folder wins.
        WriteFile(Path.Combine(PersistentDir, "Android", "Lua", "Main.lua"), "downloaded");
        Assert.Equal("downloaded", Encoding.UTF8.GetString(LuaFileScriptReader.ForGame().ReadFile("Main.lua")!));
    }

    [Fact]
    public void Bundle_names_carry_the_versions_and_the_language_config_its_own()
    {
        var names = LuaMgr.BundleNames(LuaConst.abName);
        Assert.Equal(("lua/lua_core_", "lua/lua_launcher_", "lua/lua_config_", "lua/lua_module_"), (names.Core, names.Launcher, names.Config, names.Module));

        // The core version is appended to the core name, while the language config takes the
        // version kept for that language: 'Cnft' is lowered to 'cnft' and followed by 9, not 3.
        GameSetting.LuaCoreVersion = "3";
        GameSetting.Language = "Cnft";
        GameSetting.LuaConfigCnftVersion = "9";
        names = LuaMgr.BundleNames(LuaConst.abName32);
        Assert.Equal("lua/lua32_core_3", names.Core);
        Assert.Equal("lua/lua32_cnft_config_9", names.LangConfig);

        // EN has no version set, so its name ends at the underscore even though the core version
        // is still 3.
        GameSetting.Language = "EN";
        Assert.Equal("lua/lua_en_config_", LuaMgr.BundleNames(LuaConst.abName).LangConfig);
    }
}
