/*
 * Runs Lua scripts in a state with restricted access and checks, by their results and by the disk
 * afterwards, what they can do. The constructor lays out a temporary tree, gives its folders to
 * ScriptFileAccess and publishes them as the globals D, P and O, from which scripts build their
 * paths. The first tests cover files, the later ones modules, binary chunks, the debug library and
 * the os functions. Some change the working folder or an environment variable of the whole
 * process, so these are put back afterwards. The tests rely on a Unix system, as they use /proc
 * and link from libc.
 */
using System.Runtime.InteropServices;
using Engine.Headless;
using Engine.Loop;
using Engine.Platform;
using Lua.Core;
using Lua.Safety;
using TestSupport;

namespace Lua.Tests;

/// <summary>
/// What a script can reach beyond its own state: files only inside its folders (D writable, P read-only, with
/// the closed configuration in P/config and D/GameData), no native code, binary chunks, pointers or originals.
/// </summary>
public sealed partial class ScriptReachTests : IDisposable
{
    /// <summary>
    /// This text is written into the closed configuration and into a file outside the folders, so
    /// that finding it in a script's result shows that content got through.
    /// </summary>
    private const string Secret = "sign-key-5531";

    private readonly LuaState _lua;
    private readonly LogRecorder _log;
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Taken when the instance is created, before a test moves the working folder, so that Dispose
    /// can return to it.
    /// </summary>
    private readonly string _workingFolder = Environment.CurrentDirectory;

    public ScriptReachTests()
    {
        _ = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        _log = new LogRecorder();
        Directory.CreateDirectory(Path.Combine(Data, "deep"));
        Directory.CreateDirectory(Outside);
        // With two dollar signs only doubled braces insert a value; the single ones stay as JSON.
        _folder.Write("P/config/config.json", $$"""{ "InitSignKey": "{{Secret}}" }""");
        _folder.Write("P/readme.txt", "readable");
        _folder.Write("D/GameData/config.json", $$"""{ "InitSignKey": "{{Secret}}" }""");
        _folder.Write("O/secret.txt", Secret);
        // Both lists are passed as functions that build them on request. The last closed path,
        // under D/deep, is a file that is not created here: it makes deep a parent of a closed
        // configuration, which is what the case of renaming it needs.
        _lua = new LuaState
        {
            Files = new ScriptFileAccess(
                () => [new ScriptFolder(Data, Writable: true), new ScriptFolder(Package, Writable: false)],
                () => [Path.Combine(Package, "config/config.json"), Path.Combine(Data, "GameData/config.json"), Path.Combine(Data, "deep/GameData/config.json")]),
        };
        _lua.SetGlobal("D", Data);
        _lua.SetGlobal("P", Package);
        _lua.SetGlobal("O", Outside);
    }

    /// <summary>
    /// The working folder goes back first, as it may lie inside the temporary tree. The state
    /// closes before the tree is deleted, because scripts may have left files open in it.
    /// </summary>
    public void Dispose()
    {
        Environment.CurrentDirectory = _workingFolder;
        _lua.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    private string Data => _folder.File("D");
    private string Package => _folder.File("P");
    private string Outside => _folder.File("O");

    /// <summary>
    /// The code is a whole chunk and must contain its own return, unlike a bare expression, so a
    /// script may prepare things before it answers.
    /// </summary>
    private T Eval<T>(string code)
    {
        Assert.True(_lua.DoString(code, out T result, "test"), _lua.LastError);
        return result;
    }

    /// <summary>
    /// Returns 0 on success. The caller asserts that, so a link that could not be made is not
    /// mistaken for a refused one.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int HardLink(string existing, string created);

    [Fact]
    public void Ordinary_reads_and_writes_inside_the_folders_work()
    {
        // Makes the relative name 'notes.txt' in the script resolve to the file it has just
        // written in D.
        Environment.CurrentDirectory = Data;
        // Each piece between the bars is one step: a read from P, lines read back, a rename, a
        // script written and run (1 + 2 gives 'ran 3'), loadfile, and pb.io. The last piece is
        // empty because the removed file no longer opens, hence the closing bar. The path with
        // '..' stays inside D and is therefore allowed.
        Assert.Equal("readable|a b|moved|ran 3|t|x.bin|", Eval<string>("""
            local out = {}
            out[#out + 1] = io.open(P .. '/readme.txt'):read('*a')
            local f = assert(io.open(D .. '/deep/../notes.txt', 'w')) f:write('a\nb') f:close()
            local seen = {} for line in io.lines('notes.txt') do seen[#seen + 1] = line end
            out[#out + 1] = table.concat(seen, ' ')
            assert(os.rename(D .. '/notes.txt', D .. '/moved.txt'))
            out[#out + 1] = io.open(D .. '/moved.txt') and 'moved'
            io.output(D .. '/script.lua') io.write('return "ran " .. (1 + 2)') io.close() io.output(io.stdout)
            out[#out + 1] = dofile(D .. '/script.lua')
            out[#out + 1] = loadfile(D .. '/script.lua') and 't'
            local pio = require('pb.io')
            assert(pio.dump(D .. '/x.bin', 'x')) out[#out + 1] = pio.read(D .. '/x.bin') .. '.bin'
            assert(os.remove(D .. '/moved.txt'))
            out[#out + 1] = io.open(D .. '/moved.txt') and 'still there' or ''
            return table.concat(out, '|')
            """));
        // The name from os.tmpname must lie in the writable folder, under D/tmp, and be open to
        // writing; reading it from C# shows that the file is really there.
        var temporary = Eval<string>("local name = os.tmpname(); local f = assert(io.open(name, 'w')); f:write('t'); f:close(); return name");
        Assert.StartsWith(Path.Combine(Data, "tmp", "lua_"), temporary);
        Assert.Equal("t", File.ReadAllText(temporary));
    }

    /// <summary>
    /// Each case gives a label for failure messages, a script that returns the error text, and the
    /// end of the path that text must name. Functions that return nil and a message are read with
    /// select(2, ...); those that raise are wrapped in pcall first. In the NUL case the script's
    /// string holds a real zero byte after config.json, while the expected text has a backslash and
    /// a 0, so the message must show the byte in visible form.
    /// </summary>
    [Theory]
    [InlineData("process memory", "return select(2, io.open('/proc/self/maps'))", "/proc/self/maps")]
    [InlineData("process memory", "return select(2, io.open('/proc/self/mem', 'rb'))", "/proc/self/mem")]
    [InlineData("a file elsewhere", "return select(2, io.open(O .. '/secret.txt'))", "/O/secret.txt")]
    [InlineData("the home folder", "return select(2, io.open(HOME .. '/.profile'))", "/.profile")]
    [InlineData("a device", "return select(2, io.open('/dev/zero'))", "/dev/zero")]
    [InlineData("the package is read-only", "return select(2, io.open(P .. '/readme.txt', 'a'))", "/P/readme.txt")]
    [InlineData("the package is read-only", "return select(2, os.rename(P .. '/readme.txt', D .. '/readme.txt'))", "/P/readme.txt")]
    [InlineData("the configuration by path", "return select(2, io.open(P .. '/config/config.json'))", "config.json")]
    [InlineData("the configuration through ..", "return select(2, io.open(D .. '/deep/../../P/./config/../config/config.json'))", "config.json")]
    [InlineData("the configuration through /proc", "return select(2, io.open('/proc/self/root' .. P .. '/config/config.json'))", "config.json")]
    [InlineData("the configuration after a NUL", "return select(2, io.open(P .. '/config/config.json\\0.txt'))", "\\0.txt")]
    [InlineData("the configuration by any function", "return select(2, pcall(io.lines, P .. '/config/config.json'))", "config.json")]
    [InlineData("the configuration by any function", "return select(2, pcall(io.input, P .. '/config/config.json'))", "config.json")]
    [InlineData("the configuration by any function", "return select(2, loadfile(P .. '/config/config.json'))", "config.json")]
    [InlineData("the configuration by any function", "return select(2, pcall(dofile, P .. '/config/config.json'))", "config.json")]
    [InlineData("the configuration by any function", "return select(2, pcall(require('pb').loadfile, P .. '/config/config.json'))", "config.json")]
    [InlineData("the configuration by any function", "return select(2, require('pb.io').read(P .. '/config/config.json'))", "config.json")]
    [InlineData("renaming its folder", "return select(2, os.rename(D .. '/GameData', D .. '/GameData_moved'))", "/D/GameData")]
    [InlineData("renaming a parent of its folder", "return select(2, os.rename(D .. '/deep', D .. '/deep_moved'))", "/D/deep")]
    [InlineData("removing a folder holding it", "return select(2, os.remove(D .. '/GameData'))", "/D/GameData")]
    [InlineData("replacing its folder", "io.open(D .. '/new.json', 'w'):close() return select(2, os.rename(D .. '/new.json', D .. '/GameData'))", "/D/GameData")]
    [InlineData("writing beside it", "return select(2, require('pb.io').dump(D .. '/GameData/config_debug.json', '{}'))", "config_debug.json")]
    [InlineData("renaming the writable folder itself", "return select(2, os.rename(D, D .. '_moved'))", "/D")]
    [InlineData("a link inside pointing out", "return select(2, io.open(D .. '/out-link'))", "/D/out-link")]
    [InlineData("a link inside pointing out", "return select(2, io.open(D .. '/out-folder/secret.txt'))", "/D/out-folder/secret.txt")]
    [InlineData("a link leading nowhere", "return select(2, io.open(D .. '/dangling', 'w'))", "/D/dangling")]
    [InlineData("a link to the configuration", "return select(2, io.open(D .. '/config-link'))", "/D/config-link")]
    [InlineData("a hard link made outside", "return select(2, io.open(D .. '/hard.json'))", "/D/hard.json")]
    [InlineData("a hard link made outside", "return select(2, io.open(O .. '/hard.json'))", "/O/hard.json")]
    [InlineData("the working folder's copy", "return select(2, io.open('config/config.json'))", "config/config.json")]
    public void Every_way_out_is_refused_with_an_error_naming_the_path(string route, string code, string named)
    {
        // The links are made for each case, used or not. The target of 'dangling' does not exist,
        // so opening that link for writing would create a file outside, which is looked for below.
        File.CreateSymbolicLink(Path.Combine(Data, "out-link"), Path.Combine(Outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(Data, "out-folder"), Outside);
        File.CreateSymbolicLink(Path.Combine(Data, "dangling"), Path.Combine(Outside, "created.txt"));
        File.CreateSymbolicLink(Path.Combine(Data, "config-link"), Path.Combine(Package, "config/config.json"));
        // A hard link is a second name for the same file and, unlike a symbolic link, holds no
        // path leading back to the closed one. One is placed inside the writable folder and one
        // outside.
        Assert.Equal(0, HardLink(Path.Combine(Package, "config/config.json"), Path.Combine(Data, "hard.json")));
        Assert.Equal(0, HardLink(Path.Combine(Package, "config/config.json"), Path.Combine(Outside, "hard.json")));
        // From here the relative path 'config/config.json' names the real configuration file.
        Environment.CurrentDirectory = Package;
        // The script gets the home folder as a global, because os.getenv does not tell it.
        _lua.SetGlobal("HOME", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

        var refusal = Eval<string>(code);

        // The text ': refused: ' right after the path tells a refusal by the access rules from an
        // ordinary failure, such as a missing file.
        Assert.True(refusal.Contains(named + ": refused: ", StringComparison.Ordinal), $"{route}: {refusal}");
        // A loader's syntax error can quote the text it was reading, so the message itself is
        // searched for the content.
        Assert.DoesNotContain(Secret, refusal);
        // The error text alone does not prove that nothing happened, so the disk is checked too:
        // the folder is not moved or removed, and no file was created through the link or beside
        // the configuration.
        Assert.True(Directory.Exists(Path.Combine(Data, "GameData")) && File.Exists(Path.Combine(Package, "config/config.json")), route);
        Assert.False(File.Exists(Path.Combine(Outside, "created.txt")), route);
        Assert.False(File.Exists(Path.Combine(Data, "GameData/config_debug.json")), route);
    }

    [Fact]
    public void A_chosen_file_outside_the_folders_is_readable_and_nothing_beside_it()
    {
        _folder.Write("O/picture.png", "png");
        // The permission covers reading this one file; the script below also tries to write it and
        // to read its neighbour.
        _lua.Files.AllowChosenFile(Path.Combine(Outside, "picture.png"));
        // Both error texts must contain 'outside' for that word to be returned; otherwise the
        // texts themselves come back, and the failed comparison shows them.
        Assert.Equal("png|outside", Eval<string>("""
            local text = io.open(O .. '/picture.png'):read('*a')
            local _, written = io.open(O .. '/picture.png', 'w')
            local _, beside = io.open(O .. '/secret.txt')
            return text .. '|' .. (written:find('outside') and beside:find('outside') and 'outside' or written .. beside)
            """));
    }

    [Theory]
    [InlineData("planted.lua", "planted = true; return {}")]
    [InlineData("planted.so", "not a library")]
    [InlineData("planted/init.lua", "planted = true; return {}")]
    public void A_module_planted_in_the_working_folder_is_not_found(string file, string content)
    {
        _folder.Write(file, content);
        // The planted file now lies where a search path with entries relative to the working
        // folder would find it.
        Environment.CurrentDirectory = _folder.Path;

        var error = Eval<string>("local ok, err = pcall(require, 'planted'); return not ok and err or 'loaded'");

        Assert.Contains("module 'planted' not found", error);
        // The error of require lists the places it tried, so the absence of './' shows that none
        // of them is relative to the working folder.
        Assert.DoesNotContain("./", error);
        // The planted scripts set this global when they run, so null means that their code was not
        // executed.
        Assert.Null(_lua.GetGlobal<object>("planted"));
    }

    [Fact]
    public void Require_reads_dotted_names_as_folders_and_a_folder_as_its_init_script()
    {
        // Keys are script names without an extension. Each script returns the name it was loaded
        // under, which require passes as '...'; the init script builds the name of its neighbour
        // from it, so 'lib' leads to 'lib.core.util' and the key 'lib/core/util'.
        var scripts = new Dictionary<string, string>
        {
            ["lib/init"] = "return { name = ..., util = require((...) .. '.core.util') }",
            ["lib/core/util"] = "return { name = ... }",
        };
        // Null tells require that there is no script by that name, which makes it go on from 'lib'
        // to 'lib/init'.
        _lua.ScriptReader = path => scripts.TryGetValue(path, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;

        Assert.Equal("lib lib.core.util", Eval<string>("local lib = require 'lib'; return lib.name .. ' ' .. lib.util.name"));
        // When neither form exists, the error names both paths that were tried.
        Assert.Contains("no script 'lib/none' or 'lib/none/init'", Eval<string>("return select(2, pcall(require, 'lib.none'))"));
    }

    [Fact]
    public void No_loader_takes_a_binary_chunk()
    {
        // The compiled form is fetched as bytes, as it is not text, and is then offered both as a
        // file and through the script reader.
        var dumped = Eval<byte[]>("return string.dump(function() return 'ran' end)");
        File.WriteAllBytes(Path.Combine(Data, "dumped.lua"), dumped);
        _lua.ScriptReader = path => path == "dumped" ? dumped : null;

        // Six ways of loading are tried with the same compiled function. The second asks for
        // binary mode outright, and the third feeds the chunk through a reader function that
        // returns it once and then nil to end it.
        var refusals = Eval<string>("""
            local d = string.dump(function() return 'ran' end)
            local out = {}
            out[#out + 1] = select(2, loadstring(d))
            out[#out + 1] = select(2, load(d, 'd', 'b'))
            local given = false
            out[#out + 1] = select(2, load(function() if given then return nil end given = true return d end))
            out[#out + 1] = select(2, loadfile(D .. '/dumped.lua'))
            out[#out + 1] = select(2, pcall(dofile, D .. '/dumped.lua'))
            out[#out + 1] = select(2, pcall(require, 'dumped'))
            return table.concat(out, '\n')
            """);

        // One matching line is expected per attempt; counting matching lines rather than all of
        // them allows for messages of several lines. The word 'ran' would appear if a chunk had
        // been executed.
        Assert.Equal(6, refusals.Split('\n').Count(line => line.Contains("wrong mode")));
        Assert.DoesNotContain("ran", refusals);
    }

    [Fact]
    public void Only_the_packaged_native_modules_load_and_nothing_hands_out_pointers_or_function_insides()
    {
        Assert.True(Eval<bool>("return type(require('cjson').encode) == 'function' and type(require('lpeg').match) == 'function'"));
        // A module counts as reachable if require succeeds or if it is already in package.loaded.
        // The script returns the first name it can reach, so a failure says which one.
        Assert.Equal("none of them", Eval<string>("""
            for _, name in ipairs({ 'ffi', 'string.buffer', 'jit.util', 'jit.profile' }) do
              if pcall(require, name) or package.loaded[name] then return name end
            end
            if package.loadlib or os.execute or io.popen or jit.attach then return 'a native door' end
            return 'none of them'
            """));
        Assert.True(Eval<bool>("return type(require('table.new')) == 'function'"));
    }

    [Fact]
    public void Every_function_the_debug_library_hands_out_is_one_the_script_could_already_reach()
    {
        // The walk gathers the functions found in tables under _G and package.loaded, with seen
        // stopping it at cycles such as _G._G. Then collect goes up the call stack from inside a
        // reader and a message handler, where C functions of the loaders can be on the stack, and
        // notes the C functions getinfo gives. A withheld function is stored as false and skipped.
        // What remains is a function that a script obtains only through the debug library.
        var unreachable = Eval<string>("""
            local reachable, seen = {}, {}
            local function walk(t)
              if seen[t] then return end
              seen[t] = true
              for _, v in pairs(t) do
                if type(v) == 'function' then reachable[v] = true elseif type(v) == 'table' then walk(v) end
              end
            end
            walk(_G) walk(package.loaded)
            local handed = {}
            local function collect()
              for level = 0, 20 do
                local info = debug.getinfo(level, 'fS')
                if not info then break end
                if info.what == 'C' then handed[#handed + 1] = info.func or false end
              end
            end
            -- The frames below a reader function and below a message handler of an error in a loader.
            load(function() collect() return nil end)
            xpcall(function() return load(function() error('in the reader') end) end, collect)
            loadstring('return 1')
            local out = {}
            for _, f in ipairs(handed) do
              if f and not reachable[f] then out[#out + 1] = tostring(f) end
            end
            return table.concat(out, ' ')
            """);

        Assert.Equal("", unreachable);
    }

    /// <summary>
    /// The line number 2 is that of the return statement within the chunk, so adding a line above
    /// it changes the expected value. The names compared with nil are the functions that would read
    /// or change locals, upvalues, hooks, metatables or the registry.
    /// </summary>
    [Fact]
    public void The_debug_library_keeps_tracebacks_frames_and_metatables_but_reaches_no_insides() => Assert.True(Eval<bool>("""
            local mt = {}
            return type(debug.traceback()) == 'string' and debug.getinfo(1, 'l').currentline == 2
              and debug.getmetatable(setmetatable({}, mt)) == mt and debug.getmetatable('').__index == string
              and debug.getupvalue == nil and debug.getregistry == nil and debug.getlocal == nil and debug.sethook == nil
              and debug.setmetatable == nil and debug.upvaluejoin == nil
            """));

    [Fact]
    public void Arg_is_an_empty_table_and_the_environment_answers_no_name()
    {
        // The variable is really set in the process, so the nil seen by the script means that it
        // is hidden and not merely absent.
        Environment.SetEnvironmentVariable("GAMEHOST_REACH_TEST", "visible");
        try
        {
            Assert.True(Eval<bool>("return type(arg) == 'table' and next(arg) == nil and os.getenv('GAMEHOST_REACH_TEST') == nil and os.getenv('HOME') == nil"));
            // Leaving out the name still raises the usual argument error, so getenv keeps checking
            // its argument.
            Assert.Contains("bad argument #1 to 'getenv'", Eval<string>("return select(2, pcall(os.getenv))"));
        }
        finally
        {
            // Setting null removes the variable, which belongs to the whole process and would
            // otherwise remain for later tests.
            Environment.SetEnvironmentVariable("GAMEHOST_REACH_TEST", null);
        }
    }

    [Fact]
    public void Os_exit_asks_the_game_to_quit_and_the_process_lives_on()
    {
        // DoString returns true, so os.exit comes back like an ordinary call; its effect is the
        // quit request on the current game loop.
        Assert.True(_lua.DoString("os.exit(3)"), _lua.LastError);
        Assert.True(GameLoop.Current.QuitRequested);
        // The state still runs code after the request, so asking to quit does not close it.
        Assert.Equal(2.0, Eval<double>("return 1 + 1"));
    }
}
