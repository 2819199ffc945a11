/*
 * Runs Lua chunks in a real state and checks what they can reach through require, native modules,
 * the debug library and the file functions. xUnit builds a new instance for each test case, so a
 * global set by one chunk is not seen by the next case. Tests put files in a temporary folder,
 * some move the process into it, and chunks go through Eval, which fails the test with the Lua
 * error when a chunk does not run.
 */
using Engine;
using TestSupport;

namespace Lua.Tests;

/// <summary>What a script can reach beyond its own state: modules, native code and files.</summary>
public sealed class ScriptReachTests : IDisposable
{
    private readonly LuaState _lua;
    private readonly LogRecorder _log;
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("script-reach-");
    /// <summary>
    /// The working folder belongs to the whole process, so it is read here, before a test can move
    /// it.
    /// </summary>
    private readonly string _workingFolder = Environment.CurrentDirectory;

    public ScriptReachTests()
    {
        // The runner comes before the recorder, since a new frame loop drops the log's listeners.
        _ = new HeadlessRunner();
        _log = new LogRecorder();
        _lua = new LuaState();
    }

    public void Dispose()
    {
        // The process leaves the temporary folder first: some systems refuse to delete a folder
        // that is in use as the working folder.
        Environment.CurrentDirectory = _workingFolder;
        _lua.Dispose();
        _log.Dispose();
        _folder.Delete(recursive: true);
    }

    private string PathOf(string name) => Path.Combine(_folder.FullName, name);

    private T Eval<T>(string code)
    {
        Assert.True(_lua.DoString(code, out T result, "test"), _lua.LastError);
        return result;
    }

    [Theory]
    [InlineData("planted.lua", "planted = true; return {}")]
    [InlineData("planted.so", "not a library")]
    [InlineData("planted/init.lua", "planted = true; return {}")]
    public void A_module_planted_in_the_working_folder_is_not_found(string file, string content)
    {
        // Only planted/init.lua needs a new folder; for the other names the parent is the
        // temporary folder itself, and creating it again does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(file))!);
        File.WriteAllText(PathOf(file), content);
        Environment.CurrentDirectory = _folder.FullName;

        // A failed require yields its message; a successful one yields 'loaded', which the first
        // assertion rejects.
        var error = Eval<string>("local ok, err = pcall(require, 'planted'); return not ok and err or 'loaded'");

        Assert.Contains("module 'planted' not found", error);
        // The message lists the places searched, so a "./" in it would betray a search relative to
        // the working folder.
        Assert.DoesNotContain("./", error);
        Assert.Null(_lua.GetGlobal<object>("planted"));
    }

    [Fact]
    public void Only_the_packaged_native_modules_load_and_nothing_else_native_or_binary()
    {
        Assert.True(Eval<bool>("return type(require('cjson').encode) == 'function' and type(require('lpeg').match) == 'function'"));
        Assert.Equal("ffi gone", Eval<string>("return (not pcall(require, 'ffi')) and package.loadlib == nil and 'ffi gone' or 'ffi loads'"));
        Assert.True(Eval<bool>("return os.execute == nil and io.popen == nil"));
        // string.dump turns a function into bytecode, which loadstring must refuse by returning
        // nil and a message instead of raising.
        Assert.Equal("binary refused", Eval<string>("""
            local f, err = loadstring(string.dump(function() return 1 end))
            return f == nil and err:find("wrong mode") and "binary refused" or "binary loaded"
            """));
        Assert.Equal(3.0, Eval<double>("return loadstring('return 1 + 2')()"));
    }

    [Fact]
    public void The_debug_library_keeps_tracebacks_but_cannot_reach_into_other_functions()
    {
        // Level 1 is the running chunk, and the call stands on its first line, hence currentline
        // == 1.
        Assert.True(Eval<bool>("""
            return type(debug.traceback()) == 'string' and debug.getinfo(1, 'l').currentline == 1
              and debug.getupvalue == nil and debug.getregistry == nil and debug.getlocal == nil and debug.sethook == nil
            """));
    }

    [Fact]
    public void A_closed_file_is_refused_by_every_name_and_every_lua_file_function()
    {
        var secret = PathOf("config.json");
        File.WriteAllText(secret, """{ "InitSignKey": "do-not-show" }""");
        File.WriteAllText(PathOf("open.txt"), "readable");
        Directory.CreateDirectory(PathOf("sub"));
        File.CreateSymbolicLink(PathOf("link.json"), secret);
        File.CreateSymbolicLink(PathOf("linked-folder"), _folder.FullName);
        // Only the real path is closed, so each link and relative name below must be resolved to
        // it before the check.
        ClosedFiles.Close(secret);
        Environment.CurrentDirectory = PathOf("sub");
        _lua.SetGlobal("folder", _folder.FullName);

        Assert.Equal("readable", Eval<string>("return io.open(folder .. '/open.txt'):read('*a')"));
        // The relative name works from the sub folder set above. The last name carries a NUL,
        // where a C string ends, so a native open would see plain config.json.
        foreach (var name in new[] { secret, PathOf("link.json"), PathOf("linked-folder/config.json"), "../config.json", PathOf("sub/../config.json"), secret + "\0.txt" })
        {
            _lua.SetGlobal("name", name);
            // Functions that raise are wrapped in pcall and the others return nil plus a message;
            // either way the second result is the refusal.
            var seen = Eval<string>("""
                local seen = {}
                local f, err = io.open(name); seen[#seen + 1] = f and f:read('*a') or err
                seen[#seen + 1] = select(2, pcall(io.lines, name))
                seen[#seen + 1] = select(2, pcall(io.input, name))
                seen[#seen + 1] = select(2, pcall(io.output, name))
                seen[#seen + 1] = select(2, loadfile(name))
                seen[#seen + 1] = select(2, pcall(dofile, name))
                seen[#seen + 1] = select(2, os.remove(name))
                seen[#seen + 1] = select(2, os.rename(name, folder .. '/moved.json'))
                return table.concat(seen, '\n')
                """);
            Assert.DoesNotContain("do-not-show", seen);
            // Eight calls give eight lines, so a count of 8 means that none of them got past the
            // refusal.
            Assert.Equal(8, seen.Split('\n').Count(line => line.Contains("closed to scripts")));
        }
        Assert.True(File.Exists(secret));
    }

    [Fact]
    public void A_closed_file_that_does_not_exist_yet_cannot_be_created()
    {
        var future = PathOf("later.json");
        ClosedFiles.Close(future);
        _lua.SetGlobal("name", future);
        // Mode 'w' would create the file, so the refusal has to come before the open.
        Assert.Contains("closed to scripts", Eval<string>("return select(2, io.open(name, 'w'))"));
        Assert.False(File.Exists(future));
    }
}
