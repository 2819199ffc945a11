/*
 * Runs a few Lua libraries through the Lua host twice, once from script files and once from
 * bundles, and expects the same summary text both times. Both tests share the Libraries table and
 * the Main chunk: Main loads the check runner, hands it the table of tests that spec/classy_spec
 * returns, and leaves the summary in the Lua global result, which C# then reads from the main
 * state. The scripts or bundles must be in place before the host starts, because Main runs during
 * the start and its requires are resolved then.
 */
using Host.Boot;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

/// <summary>
/// Small pure-Lua libraries laid out as such libraries are (a folder with its init script, dotted requires of
/// siblings through the module's own name, a single file), run with their own tests by a test runner that reads
/// <c>arg</c> and the environment, in files mode and from bundles.
/// </summary>
public class LuaLibraryLayoutTests : LuaHostTestBase
{
    /// <summary>
    /// The paths serve both tests: files mode writes them as they stand, while the bundle keeps
    /// only the last part, so two entries in different folders must not share a file name.
    /// Requiring 'classy' reaches classy/init.lua, which takes its own module name from '...' and
    /// builds 'classy.class' and 'classy.version' from it. The runner walks arg with ipairs and
    /// calls os.getenv while it loads, so a host without either would fail at the require.
    /// </summary>
    private static readonly (string Path, string Code)[] Libraries =
    [
        ("classy/init.lua", """
            local here = ...
            return { class = require(here .. '.class'), version = require(here .. '.version') }
            """),
        ("classy/class.lua", """
            local function class(name, super)
              local c = { name = name, super = super }
              c.__index = c
              c.__tostring = function(o) return 'instance of ' .. name end
              setmetatable(c, { __index = super, __call = function(cls, ...) local o = setmetatable({}, cls) if cls.init then cls.init(o, ...) end return o end })
              return c
            end
            return class
            """),
        ("classy/version.lua", "return '1.2.0'"),
        ("serial.lua", """
            -- Writes values as Lua text and reads them back; an object may say how it is written.
            local getmetatable = debug and debug.getmetatable or getmetatable
            local serial = {}
            function serial.dump(v)
              local t = type(v)
              if t == 'table' then
                local mt = getmetatable(v)
                if mt and mt.__serialize then return serial.dump(mt.__serialize(v)) end
                local keys = {}
                for k in pairs(v) do keys[#keys + 1] = k end
                table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
                local out = {}
                for _, k in ipairs(keys) do out[#out + 1] = '[' .. serial.dump(k) .. ']=' .. serial.dump(v[k]) end
                return '{' .. table.concat(out, ',') .. '}'
              elseif t == 'string' then return string.format('%q', v)
              else return tostring(v) end
            end
            function serial.load(text) return assert(loadstring('return ' .. text))() end
            return serial
            """),
        ("check.lua", "return require 'check.core.runner'"),
        ("check/core/runner.lua", """
            local M = { output = os.getenv('CHECK_OUTPUT') or 'text', verbose = false }
            for _, a in ipairs(arg) do if a == '-v' then M.verbose = true end end
            function M.run(tests)
              local names, passed, failures = {}, 0, {}
              for name in pairs(tests) do names[#names + 1] = name end
              table.sort(names)
              for _, name in ipairs(names) do
                local ok, err = xpcall(tests[name], debug.traceback)
                if ok then passed = passed + 1 else failures[#failures + 1] = name .. ': ' .. err end
              end
              return { passed = passed, total = #names, failures = table.concat(failures, '\n'), output = M.output }
            end
            return M
            """),
        ("spec/classy_spec.lua", """
            local classy, serial = require 'classy', require 'serial'
            local tests = {}
            function tests.a_class_makes_instances()
              local Point = classy.class('Point')
              function Point:init(x) self.x = x end
              local p = Point(3)
              assert(p.x == 3 and tostring(p) == 'instance of Point' and classy.version == '1.2.0')
            end
            function tests.values_go_to_text_and_back()
              local v = serial.load(serial.dump({ 1, 'two', { three = true } }))
              assert(v[2] == 'two' and v[3].three == true)
            end
            function tests.an_object_says_how_it_is_written()
              local Money = classy.class('Money')
              Money.__serialize = function(m) return { cents = m.cents } end
              local m = setmetatable({ cents = 250 }, Money)
              assert(serial.dump(m) == '{["cents"]=250}')
            end
            return tests
            """),
    ];

    /// <summary>
    /// C# reads the global by the name result, so the two must change together. With three passes
    /// of three, CHECK_OUTPUT unset and no failures, the pieces join to '3/3 text'; a failing test
    /// would add its name and traceback, which then show in the assertion message.
    /// </summary>
    private const string Main = """
        function Main()
          local report = require('check').run(require 'spec.classy_spec')
          result = report.passed .. '/' .. report.total .. ' ' .. report.output .. report.failures
        end
        """;

    [Fact]
    public void The_libraries_load_and_pass_their_tests_in_files_mode()
    {
        foreach (var (path, code) in Libraries) WriteScript(path, code);
        WriteScript("Main.lua", Main);

        // Booting comes after the writes, since it runs Main, and through it the requires, before
        // it returns.
        BootToLua();

        Assert.Equal("3/3 text", LuaClient.GetMainState()!.GetGlobal<string>("result"));
    }

    [Fact]
    public void The_libraries_load_and_pass_their_tests_from_a_bundle()
    {
        // This Main on disk sets nothing, so a result seen at the end can only have come from the
        // Main inside the bundle.
        WriteScript("Main.lua", "function Main() end");
        var source = new FakeBundleSource();
        LuaMgr.BundleSource = source;
        // Assets are stored flat: 'check/core/runner.lua' becomes 'runner.lua.bytes', and the
        // folder of a required module plays no part in its asset name. The bundle name ends in an
        // underscore because the core version, which would follow it, is empty here.
        source.Bundles["lua/lua_core_"] = new FakeBundle("lua/lua_core_",
            Libraries.Select(l => (Path.GetFileName(l.Path) + ".bytes", l.Code)).Append(("Main.lua.bytes", Main)).ToArray());
        // The launcher bundle holds no scripts, so the libraries have to be found in the core one.
        source.Bundles["lua/lua_launcher_"] = new FakeBundle("lua/lua_launcher_");
        BootToLua();
        // The first host was started in files mode; it is taken down before the mode changes so
        // that StartLua builds a new one that reads bundles.
        LuaMgr.DestroyLuaHost();
        GameSetting.LuaType = GameSetting.LoadLuaEnum.AB;

        LuaMgr.StartLua();

        Assert.Equal("3/3 text", LuaClient.GetMainState()!.GetGlobal<string>("result"));
    }
}
