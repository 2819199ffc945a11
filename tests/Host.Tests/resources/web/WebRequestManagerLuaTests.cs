using Host.Resources.Web;
using Lua.Core;
using TestSupport;

namespace Host.Tests.Resources.Web;

public class WebRequestManagerLuaTests : HostLoopbackTestBase
{
    private LuaState NewLua(string url)
    {
        var lua = new LuaState();
        lua.Bind(typeof(WebRequestManager).Assembly);
        Assert.True(lua.SetGlobal("URL", url));
        Assert.True(lua.DoString("events = {}; function note(text) events[#events + 1] = text end"), lua.LastError);
        return lua;
    }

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

        // The two requests race each other: which one ends first is up to the machine.
        Assert.Equal(["error", "ok {\"n\":1}"], Events(lua).Order(StringComparer.Ordinal));
        Assert.Equal(3, Server.RequestsTo("/broken").Count);
        Assert.Equal(references, lua.OpenReferenceCount);
    }

    [Theory]
    [InlineData("answered")]
    [InlineData("refused")]
    [InlineData("stalled")]
    public void A_finished_loader_keeps_no_function_of_its_callers(string outcome)
    {
        Server.MapText("/rank", "top10");
        if (outcome == "refused") Server.InjectFault("/rank", Fault.ResetConnection());
        if (outcome == "stalled") Server.InjectFault("/rank", Fault.StallBeforeFirstByte());
        using var lua = NewLua(Server.Url("/rank"));
        var references = lua.OpenReferenceCount;

        // Two callers of one URL: the second joins the first's loader.
        Assert.True(lua.DoString("""
            for i = 1, 2 do
              WebRequestManager.Instance:luaLoad(URL, nil,
                function(request) note("ok") end, function(err) note("error") end,
                function() note("timeout") end, function(p) end, false, 0)
            end
            """), lua.LastError);
        var loader = WebRequestManager.Instance.GetLoader(Server.Url("/rank"));
        Assert.True(Runner.RunUntil(() => Events(lua).Length == 2, 30), outcome);

        Assert.Equal(references, lua.OpenReferenceCount);
        Assert.Equal([0, 0, 0, 0, 0], [loader.succeedCallback.Count, loader.errorCallback.Count, loader.timeoutCallback.Count,
            loader.progressCallback.Count, loader.disposeCallback.Count]);
    }
}
