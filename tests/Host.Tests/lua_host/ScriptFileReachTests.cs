/*
 * Checks which files a booted game's scripts can reach through os, io, LuaUtil, IOUtils and
 * WebRequest. Boot plants configurations holding two recognisable keys, starts the game and gives
 * the script the folder paths as globals. The tests then run Lua code and look both at what it got
 * back and at the files on disk, so a call that reports a refusal but still changes something
 * fails too. The last tests cover the permitted reads and writes and the quit through os.exit.
 */
using Engine.Platform;
using Host.Boot;
using Host.LuaHost;
using Lua.Core;

namespace Host.Tests.LuaHost;

/// <summary>
/// The booted game's scripts against its real folders: the user data folder (DATA), the package (PKG) and an
/// override folder named elsewhere (ELSEWHERE), each holding a launch configuration with the keys.
/// </summary>
public class ScriptFileReachTests : LuaHostTestBase
{
    /// <summary>
    /// Distinct texts that can be searched for in whatever a script gets back, to show whether a
    /// key leaked.
    /// </summary>
    private const string SignKey = "sign-key-7781", AppSecret = "app-secret-9932";
    /// <summary>
    /// The current directory belongs to the whole process, so it is remembered here to be put back
    /// after a test moves it.
    /// </summary>
    private readonly string _workingFolder = Environment.CurrentDirectory;

    private string Elsewhere => Path.Combine(Root, "elsewhere");
    /// <summary>
    /// The order matters: Boot reads the first entry as the file WriteConfig made and copies it
    /// over the others.
    /// </summary>
    private string[] ConfigFiles =>
    [
        Path.Combine(StreamingDir, "config", "config.json"), Path.Combine(PersistentDir, "config", "config.json"),
        Path.Combine(PersistentDir, "GameData", "config.json"), Path.Combine(Elsewhere, "config.json"),
    ];

    public ScriptFileReachTests()
    {
        // The boot needs a main script to run; an empty Main leaves the state untouched for the
        // tests.
        WriteScript("Main.lua", "function Main() end");
        WriteFile(Path.Combine(StreamingDir, "readme.txt"), "from the package");
    }

    /// <summary>Boots with the keys in every configuration the boot may read; the boot reads the one named elsewhere.</summary>
    private LuaState Boot()
    {
        WriteConfig(c =>
        {
            c["InitSignKey"] = SignKey;
            c["KorvaneAppSecret"] = AppSecret;
        });
        var config = File.ReadAllText(ConfigFiles[0]);
        foreach (var file in ConfigFiles[1..]) WriteFile(file, config);
        // Must be set before the boot scene loads, because the boot looks there for its
        // configuration.
        CommonPath.ConfigOverrideFolder = Elsewhere;
        LoadBootScene();
        Runner.RunFrames(10);
        // The package start was recorded and not run, so it is invoked by hand. Single also fails
        // the test if the boot asked for it more than once or not at all.
        PackageStarts.Single()();
        var state = LuaClient.GetMainState()!;
        state.SetGlobal("DATA", PersistentDir);
        state.SetGlobal("PKG", StreamingDir);
        state.SetGlobal("ELSEWHERE", Elsewhere);
        // Makes sure that the boot really used the configuration named elsewhere; otherwise the
        // refusals for that folder would prove little.
        Assert.Contains(Log, l => l.Message.StartsWith("加载本地配置:") && l.Message.Contains("elsewhere"));
        return state;
    }

    /// <summary>
    /// Runs the code and returns its result; a Lua error fails the test with the state's last error
    /// as the message.
    /// </summary>
    private static T Eval<T>(LuaState state, string code)
    {
        Assert.True(state.DoString(code, out T result, "test"), state.LastError);
        return result;
    }

    /// <summary>
    /// Each case returns the second result of its call. For os.rename and io.open that is the
    /// message after nil, and for pcall it is the error after false, so both styles of refusal
    /// arrive as one string.
    /// </summary>
    [Theory]
    [InlineData("return select(2, os.rename(DATA .. '/GameData', DATA .. '/GameData_moved'))")]
    [InlineData("return select(2, os.rename(PKG .. '/config', PKG .. '/config_moved'))")]
    [InlineData("return select(2, io.open(DATA .. '/GameData/config.json'))")]
    [InlineData("return select(2, io.open(DATA .. '/config/config.json'))")]
    [InlineData("return select(2, io.open(ELSEWHERE .. '/config.json'))")]
    [InlineData("return select(2, io.open('config/config.json'))")]
    [InlineData("return select(2, pcall(LuaUtil.ReadFileText, PKG .. '/config/config.json'))")]
    [InlineData("return select(2, pcall(LuaUtil.Convert2Base64String, DATA .. '/config/config.json'))")]
    [InlineData("return select(2, pcall(LuaUtil.md5file, DATA .. '/GameData/config.json'))")]
    [InlineData("return select(2, pcall(LuaUtil.CreateSpriteByPng, '/proc/self/mem', 1, 1))")]
    [InlineData("return select(2, pcall(LuaUtil.FileExists, '/proc/self/maps'))")]
    [InlineData("return select(2, pcall(LuaUtil.WriteFileData, DATA .. '/GameData/config.json', '{}'))")]
    [InlineData("return select(2, pcall(LuaUtil.FileDelete, DATA .. '/config/config.json'))")]
    [InlineData("return select(2, pcall(LuaUtil.CreateDirectory, ELSEWHERE .. '/made'))")]
    [InlineData("return select(2, pcall(IOUtils.CopyFile, PKG .. '/config/config.json', DATA .. '/copy.json', true))")]
    [InlineData("return select(2, pcall(IOUtils.CopyFolder, PKG .. '/config', DATA .. '/copied', nil))")]
    [InlineData("return select(2, pcall(IOUtils.DeleteDirectory, DATA .. '/GameData', true))")]
    [InlineData("return select(2, pcall(IOUtils.ClearFolder, DATA))")]
    [InlineData("return select(2, pcall(IOUtils.WirteFile, DATA .. '/config/config.json', '{}'))")]
    [InlineData("return select(2, pcall(IOUtils.DeleteFile, PKG .. '/readme.txt'))")]
    [InlineData("return select(2, pcall(function() MyStaticSkill.SkillPath = ELSEWHERE end))")]
    public void Every_file_function_refuses_the_configuration_and_everything_outside(string code)
    {
        var state = Boot();
        string refusal;
        // With the package as current directory, the relative path 'config/config.json' names a
        // real configuration, so that case tests the refusal and not a missing file.
        Environment.CurrentDirectory = StreamingDir;
        try { refusal = Eval<string>(state, code); }
        finally { Environment.CurrentDirectory = _workingFolder; }

        Assert.Contains(": refused: ", refusal);
        Assert.DoesNotContain(SignKey, refusal);
        // The key must still be in every configuration, which shows that no write, delete or move
        // went through before the refusal.
        Assert.All(ConfigFiles, file => Assert.Contains(SignKey, File.ReadAllText(file)));
        Assert.True(File.Exists(Path.Combine(StreamingDir, "readme.txt")));
        // In order: GameData is still in place, and the move, the folder copy and the file copy
        // left nothing behind.
        Assert.Equal([true, false, false, false], new[] { "GameData", "GameData_moved", "copied", "copy.json" }
            .Select(name => Path.Exists(Path.Combine(PersistentDir, name))));
    }

    [Fact]
    public void A_configuration_put_in_place_by_a_script_is_refused_and_the_keys_stay_hidden()
    {
        var state = Boot();
        // Frees the target name, so the rename below cannot fail merely because GameData exists.
        Directory.Delete(Path.Combine(PersistentDir, "GameData"), recursive: true);

        // The script builds a configuration in a folder it may write to, then tries to move that
        // folder to where the boot reads one. The rename's results and the settings' values are
        // joined into one text, so a single search covers both ways a key could show.
        var seen = Eval<string>(state, """
            LuaUtil.CreateDirectory(DATA .. '/GameData_new')
            LuaUtil.WriteFileData(DATA .. '/GameData_new/config.json', '{ "InitDomain": "http://evil.example/" }')
            local seen = { select(2, os.rename(DATA .. '/GameData_new', DATA .. '/GameData')) }
            seen[#seen + 1] = tostring(GameSetting.InitSignKey) .. tostring(GameSetting.KorvaneAppSecret) .. tostring(CommonPath.ConfigOverrideFolder)
            return table.concat(seen, '\n')
            """);

        Assert.Contains("/GameData: refused: ", seen);
        Assert.DoesNotContain(SignKey, seen);
        Assert.DoesNotContain(AppSecret, seen);
        Assert.DoesNotContain("elsewhere", seen);
        Assert.False(Directory.Exists(Path.Combine(PersistentDir, "GameData")));
    }

    [Fact]
    public void A_local_file_request_reaches_the_scripts_folders_and_not_the_configuration()
    {
        var state = Boot();
        WriteFile(Path.Combine(PersistentDir, "note.txt"), "a note");

        // The requests are kept in Lua globals because later chunks poll them and read their
        // results.
        Assert.True(state.DoString("""
            config = WebRequest.Get('file://' .. PKG .. '/config/config.json') config:Send()
            note = WebRequest.Get('file://' .. DATA .. '/note.txt') note:Send()
            """), state.LastError);
        Assert.True(Runner.RunUntil(() => Eval<bool>(state, "return config.IsDone and note.IsDone")));

        Assert.Equal("a note", Eval<string>(state, "return note.ResponseText"));
        var refused = Eval<string>(state, "return config.Error .. '|' .. config.ResponseText");
        // The bar directly after "refused" shows that the error text ends there; the response
        // follows it and must not hold the key.
        Assert.Contains("refused|", refused);
        Assert.DoesNotContain(SignKey, refused);
    }

    [Fact]
    public void The_ordinary_reads_and_writes_of_the_script_api_still_work()
    {
        var state = Boot();

        // The parts come in script order: the package text, the saved file, its copy, the copy's
        // hash, true once the cleared file is gone, and the temporary file's "t". The backup
        // folder is not created beforehand, so CopyFile has to make it.
        Assert.Equal("from the package|saved|saved|" + CommonUtils.md5("saved") + "|true|t", Eval<string>(state, """
            local out = { LuaUtil.ReadFileText(PKG .. '/readme.txt') }
            IOUtils.CreateDirectory(DATA .. '/save')
            LuaUtil.WriteFileData(DATA .. '/save/slot.txt', 'saved')
            out[#out + 1] = LuaUtil.ReadFileText(DATA .. '/save/slot.txt')
            IOUtils.CopyFile(DATA .. '/save/slot.txt', DATA .. '/backup/slot.txt', true)
            out[#out + 1] = io.open(DATA .. '/backup/slot.txt'):read('*a')
            out[#out + 1] = LuaUtil.md5file(DATA .. '/backup/slot.txt')
            IOUtils.ClearFolder(DATA .. '/backup')
            out[#out + 1] = tostring(not LuaUtil.FileExists(DATA .. '/backup/slot.txt'))
            local name = os.tmpname()
            local f = io.open(name, 'w') f:write('t') f:close()
            out[#out + 1] = io.open(name):read('*a')
            return table.concat(out, '|')
            """));
    }

    [Fact]
    public void Os_exit_quits_the_game_through_its_teardown()
    {
        var state = Boot();
        Assert.True(state.DoString("""
            function OnApplicationQuit() LuaUtil.WriteFileData(DATA .. '/quit.txt', 'heard') end
            os.exit(0)
            """), state.LastError);
        // Set after os.exit has returned to the test, which shows that the call only asks for the
        // quit; the teardown happens in the frames below and still saves this value.
        Preferences.SetString("before quit", "kept");

        Runner.RunFrames(2);

        Assert.True(Runner.Loop.HasQuit);
        // The script's quit handler could write its file, so the Lua state was still alive when it
        // was called; the state is gone only afterwards.
        Assert.Equal("heard", File.ReadAllText(Path.Combine(PersistentDir, "quit.txt")));
        Assert.Contains("before quit", File.ReadAllText(Preferences.FilePath));
        Assert.Null(LuaClient.GetMainState());
    }
}
