/*
 * Checks two platform adapters that pass messages between a host platform and the game.
 * HarmonyPlatform takes JSON text, acts on init and window size messages, and hands the raw text
 * on to a Lua callback; what does not parse is only logged. ZkWeSdkManagerHandler is a single
 * object, created on demand, that relays extension calls and their answers to a registered
 * callback. The constructor connects C# handlers and a Lua function that record what they receive.
 */
using Engine.Core;
using Engine.Platform;
using Host.Platform.Adapters;
using Host.Tests.LuaHost;
using KorvaneH5;

namespace Host.Tests.Platform;

public sealed class PlatformAdapterTests : LuaTestBase
{
    private readonly List<string> _calls = new();

    public PlatformAdapterTests()
    {
        // The adapter keeps its handlers in static state, so registering them for each test
        // directs the calls to that test's own list.
        HarmonyPlatform.InitSDK(() => _calls.Add("success"), (ret, msg) => _calls.Add($"failure {ret} {msg}"));
        // The table has to exist before the first message, because the callback appends to it.
        Run("seen = {}");
        HarmonyPlatform.luaSdkCallback = Eval<Lua.References.LuaFunction>("function(json) seen[#seen + 1] = json end");
    }

    /// <summary>
    /// Messages are joined by line breaks, which works because the test messages each fit on one
    /// line.
    /// </summary>
    private string[] SeenByLua() => Eval<string>("table.concat(seen, '\\n')").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_failed_init_calls_only_the_failure_handler_and_Lua_gets_the_raw_text()
    {
        const string message = """{"method":"init","data":{"ret":3,"msg":"网络错误"}}""";
        HarmonyPlatform.OnSdkCallback(message);

        Assert.Equal(["failure 3 网络错误"], _calls);
        // Lua gets the message unchanged even though the init failed.
        Assert.Equal([message], SeenByLua());
        Assert.Contains(Logged, l => l.Message == "鸿蒙Sdk初始化失败: ret = 3, msg = 网络错误");
    }

    [Fact]
    public void A_successful_init_calls_the_success_handler()
    {
        HarmonyPlatform.OnSdkCallback("""{"method":"init","data":{"ret":0}}""");
        Assert.Equal(["success"], _calls);
        Assert.Contains(Logged, l => l.Message == "鸿蒙Sdk初始化成功");
    }

    /// <summary>
    /// Only the first row has ret 0 and two positive sides. The others fail on ret, a zero width,
    /// negative sides or missing sides, and leave the screen at 720 by 1280.
    /// </summary>
    [Theory]
    [InlineData("""{"method":"device_window_size","data":{"ret":0,"width":1080,"height":2340}}""", 1080, 2340)]
    [InlineData("""{"method":"device_window_size","data":{"ret":5,"width":1080,"height":2340}}""", 720, 1280)]
    [InlineData("""{"method":"device_window_size","data":{"ret":0,"width":0,"height":2340}}""", 720, 1280)]
    [InlineData("""{"method":"device_window_size","data":{"ret":0,"width":-4,"height":-4}}""", 720, 1280)]
    [InlineData("""{"method":"device_window_size","data":{"ret":0}}""", 720, 1280)]
    public void A_window_size_message_sets_only_a_positive_size_and_always_reaches_Lua(string message, int width, int height)
    {
        HarmonyPlatform.OnSdkCallback(message);

        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        Assert.Equal([message], SeenByLua());
        Assert.Empty(_calls);
    }

    /// <summary>
    /// A missing method, a missing ret, or a ret given as a string counts as unparsable, just like
    /// text that is not a JSON object. Unlike a failed init, such a message does not reach Lua
    /// either.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("""{"data":{"ret":0}}""")]
    [InlineData("""{"method":"init","data":{}}""")]
    [InlineData("""{"method":"init","data":{"ret":"0"}}""")]
    [InlineData("""[1,2]""")]
    public void A_message_that_does_not_parse_is_logged_and_calls_nothing(string message)
    {
        HarmonyPlatform.OnSdkCallback(message);

        Assert.Empty(_calls);
        Assert.Empty(SeenByLua());
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.StartsWith("HarmonyPlatform OnSdkCallback", StringComparison.Ordinal));
    }

    [Fact]
    public void The_web_handler_is_one_persistent_object_cleared_when_destroyed()
    {
        var handler = ZkWeSdkManagerHandler.Instance;
        Assert.Same(handler, ZkWeSdkManagerHandler.Instance);
        Assert.Equal("ZkWeSdkManagerHandler", handler.GameObject.Name);

        GameObject.Destroy(handler.GameObject);
        Runner.RunFrames(1);
        // Reads the lower-case field, because the Instance property would create a new handler, as
        // the next assertion shows.
        Assert.Null(ZkWeSdkManagerHandler.instance);
        Assert.NotSame(handler, ZkWeSdkManagerHandler.Instance);
    }

    /// <summary>
    /// The name and parameter are pasted into the relayed text as they are, the name without
    /// quotes. A name or parameter that would close its place early, or an empty parameter, is
    /// therefore refused, and a null expectation stands for nothing relayed.
    /// </summary>
    [Theory]
    [InlineData("pay", "{}", "{'method':pay, 'param':{}}")]
    [InlineData("share.open", """{"title":"你好"}""", """{'method':share.open, 'param':{"title":"你好"}}""")]
    [InlineData("pay, 'param':{}} {'method':steal", "{}", null)]
    [InlineData("pay", "{}, 'extra':1", null)]
    [InlineData("pay", "", null)]
    public void Extension_calls_reach_the_callback_only_with_a_plain_name_and_one_JSON_value(string method, string param, string? expected)
    {
        var handler = ZkWeSdkManagerHandler.Instance;
        var relayed = new List<string>();
        handler.setExtMethodCallback(relayed.Add);

        handler.InvokeExtMethod(method, param);

        Assert.Equal(expected is null ? [] : [expected], relayed);
        // The call is logged whether or not it is relayed.
        Assert.Contains(Logged, l => l.Message == "InvokeExtMethod");
    }

    [Fact]
    public void Answers_of_the_web_side_are_logged_and_relayed()
    {
        var handler = ZkWeSdkManagerHandler.Instance;
        // With no callback registered this must not throw, and the answer is not kept for later:
        // only the second one is relayed.
        handler.ExtMethodCallback("before any callback");
        var relayed = new List<string>();
        handler.setExtMethodCallback(relayed.Add);
        handler.ExtMethodCallback("""{"ret":0}""");

        Assert.Equal(["""{"ret":0}"""], relayed);
        Assert.Contains(Logged, l => l.Message == """ExtMethodCallback={"ret":0}""");
    }
}
