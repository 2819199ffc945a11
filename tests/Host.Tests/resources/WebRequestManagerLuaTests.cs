/*
 * Drives the web request classes from Lua scripts against a loopback server. Each test gives a
 * script the server's address through a global, lets its callbacks append to the Lua table
 * "events", and runs frames until the expected entries are there. The open reference count, taken
 * before the script runs and compared at the end, shows that the callbacks were let go.
 */
using Host.Boot;
using Host.Resources;
using Lua;
using TestSupport;

namespace Host.Tests.Resources;

public class WebRequestManagerLuaTests : HostLoopbackTestBase
{
    /// <summary>
    /// Binds the host types, then sets the URL global and the note function, which test scripts
    /// rely on.
    /// </summary>
    private LuaState NewLua(string url)
    {
        var lua = new LuaState();
        lua.Bind(typeof(WebRequestManager).Assembly);
        Assert.True(lua.SetGlobal("URL", url));
        Assert.True(lua.DoString("events = {}; function note(text) events[#events + 1] = text end"), lua.LastError);
        return lua;
    }

    /// <summary>
    /// Joins the Lua table with bars and splits it again, so a noted text must not contain a bar.
    /// An empty table gives an empty array.
    /// </summary>
    private static string[] Events(LuaState lua)
    {
        Assert.True(lua.DoString("return table.concat(events, '|')", out string? all), lua.LastError);
        return all!.Split('|', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_script_load_posts_its_form_calls_back_and_releases_its_functions()
    {
        Server.MapText("/rank", "top10");
        using var lua = NewLua(Server.Url("/rank"));
        // Counted after the set-up, so the set-up's own references do not matter.
        var references = lua.OpenReferenceCount;

        Assert.True(lua.DoString("""
            local form = WebForm.New()
            form:AddField("page", "2")
            WebRequestManager.Instance:luaLoad(URL, form,
              function(request) note("ok " .. request.ResponseCode .. " " .. request.ResponseText) end,
              function(err) note("error") end,
              nil,
              function(p) progressSeen = true end,
              false, 0)
            """), lua.LastError);
        Assert.True(Runner.RunUntil(() => Events(lua).Length > 0, 10));

        Assert.Equal(["ok 200 top10"], Events(lua));
        Assert.Equal("page=2", Server.Requests.Single().BodyText);
        Assert.Equal(references, lua.OpenReferenceCount);
    }

    [Fact]
    public void A_script_post_through_the_init_client_gets_the_body_or_the_error_after_two_retries()
    {
        Server.MapText("/notice", "{\"n\":1}");
        // No repeat count is given, and all three attempts are expected to meet the reset.
        Server.InjectFault("/broken", Fault.ResetConnection());
        using var lua = NewLua(Server.Url("/notice"));
        Assert.True(lua.SetGlobal("BROKEN", Server.Url("/broken")));
        var references = lua.OpenReferenceCount;

        Assert.True(lua.DoString("""
            local php = PhpManager.Instance
            php:PostURLLua(URL, WebForm.New(), function(text) note("ok " .. text) end, nil, function(err) note("no") end)
            php:PostURLLua(BROKEN, nil, function(text) note("bad") end, function() note("timeout") end, function(err) note("error") end)
            """), lua.LastError);
        Assert.True(Runner.RunUntil(() => Events(lua).Length == 2, 30));

        // The failing post is noted last because it goes through its retries first. Its timeout
        // function is not called: a reset connection counts as an error.
        Assert.Equal(["ok {\"n\":1}", "error"], Events(lua));
        // One first attempt and two retries.
        Assert.Equal(3, Server.RequestsTo("/broken").Count);
        Assert.Equal(references, lua.OpenReferenceCount);
    }
}
