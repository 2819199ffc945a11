using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;
using Host.Boot;
using Host.Platform;
using Host.Platform.Sdk;
using Host.Platform.StandIn;
using Lua.Core;
using Lua.References;

namespace Host.Tests.Platform;

public sealed class SDKManagerTests : PlatformTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this state exists before the engine
    /// runner does; it is bound to the host types later, in the constructor body.
    /// </summary>
    private readonly LuaState _lua = new();
    private readonly SDKManager _sdk;

    public SDKManagerTests()
    {
        // Binding comes before any script runs, because the scripts reach SDKManager and
        // PlatformManager by their type names.
        _lua.Bind(typeof(SDKManager).Assembly);
        _sdk = SDKManager.Instance;
        // The receiver is attached before any test calls the SDK, since the answers the tests wait
        // for come in through it.
        _sdk.InitCallback(MakeReceiver());
    }

    /// <summary>
    /// One test closes the Lua state itself, so this Dispose can be the second one on the same
    /// state and must stay harmless then.
    /// </summary>
    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private void Run(string code) => Assert.True(_lua.DoString(code, "test"), _lua.LastError);

    /// <summary>
    /// The text is put behind "return ", so it must be a Lua expression such as "#events"; a
    /// statement would not compile and would fail the assertion with LastError.
    /// </summary>
    private T Eval<T>(string code)
    {
        Assert.True(_lua.DoString("return " + code, out T result, "test"), _lua.LastError);
        return result;
    }

    [Fact]
    public void A_script_logs_in_and_pays_against_the_stand_in()
    {
        // The table events is a Lua global and the handlers stay on the singleton, so the later
        // chunks go on appending to the same list: login first, then the two payments.
        Run("""
            local sdk = SDKManager.Instance
            events = {}
            sdk.luaLoginSuccHandle = function(uid, token, account) events[#events + 1] = 'login ' .. uid .. ' ' .. token .. ' ' .. account end
            sdk.luaPaySuccHandle = function() events[#events + 1] = 'paid' end
            sdk.luaPayFailureHandle = function(code, msg) events[#events + 1] = 'pay failed ' .. code .. ' ' .. msg end
            sdk:Login()
            """);
        Assert.True(Runner.RunUntil(() => Eval<int>("#events") == 1, 5));
        Assert.Equal("login standin-uid-10001 standin-login-token standin_player", Eval<string>("events[1]"));

        Run("SDKManager.Instance:Charge('order-1', '月卡', 3000, 'product-9', 's1', '勇者', '12', 'ext')");
        Assert.True(Runner.RunUntil(() => Eval<int>("#events") == 2, 5));
        Assert.Equal("paid", Eval<string>("events[2]"));

        // The outcome is read for the next payment, so the same Charge call now ends in the
        // failure handler with code -1 and becomes the third entry.
        StandIn.Settings.Pay.Outcome = StandInOutcome.Cancel;
        Run("SDKManager.Instance:Charge('order-2', '月卡', 3000, 'product-9', 's1', '勇者', '12', 'ext')");
        Assert.True(Runner.RunUntil(() => Eval<int>("#events") == 3, 5));
        Assert.Equal("pay failed -1 用户取消", Eval<string>("events[3]"));
    }

    /// <summary>
    /// The order id holds a quote to force escaping, and the amount 9,000,000,000 lies above the
    /// 32-bit maximum of 2,147,483,647, so a narrowing anywhere on the way would change the text.
    /// The product id goes into Charge but must not appear in the record.
    /// </summary>
    [Fact]
    public void The_pay_order_is_written_in_field_order_with_the_amount_as_a_number_and_no_product_id()
    {
        _sdk.Charge("o\"1", "礼包", 9_000_000_000, "product-9", "s1", "role", "3", "ext");
        var json = (string)BridgeCalls("pay").Single().Args[0]!;
        Assert.Equal(
            """{"order_id":"o\"1","good_name":"礼包","amount":9000000000,"server_id":"s1","role_name":"role","role_level":"3","extension":"ext","p_callback":"","flag":""}""",
            json);
        // Parsing also proves that the text compared above is valid JSON, and that the amount is a
        // number token and not a quoted string.
        Assert.Equal(JsonValueKind.Number, JsonDocument.Parse(json).RootElement.GetProperty("amount").ValueKind);
    }

    [Fact]
    public void Role_data_and_init_send_their_records_and_the_application_key_never_reaches_the_log()
    {
        // Both values are set before LuaInitSDK, which puts them into the record it sends at that
        // moment.
        GameSetting.KorvaneAppId = "12345";
        GameSetting.KorvaneAppSecret = "abcdefghijklmnopqrstuvwxyz012345";
        _sdk.LuaInitSDK();
        _sdk.SetRoleData("3", "r1", "name", "10", "s1", "server", "100", "2", "1700000000", "999", "korvane");

        Assert.Equal("""{"appId":"12345","appSecret":"abcdefghijklmnopqrstuvwxyz012345"}""", BridgeCalls("init").Single().Args[0]);
        Assert.Equal(
            """{"balance":"100","role_level":"10","role_id":"r1","role_name":"name","server_id":"s1","server_name":"server","type":"3","vip":"2","role_create_time":"1700000000","sword":"999","channel":"korvane"}""",
            BridgeCalls("setRoleData").Single().Args[0]);
        // The log is read only after the init answer has been handled; checked earlier, the
        // absence of the key would say nothing about the lines that the answer writes. The
        // initSucc line below proves the answer did arrive.
        Settle();
        Assert.DoesNotContain(LogLines(), l => l.Contains(GameSetting.KorvaneAppSecret));
        Assert.Contains("SDKManager initSucc", LogLines());
    }

    /// <summary>
    /// The exact success line is asserted first, so the missing token cannot be explained by a
    /// login answer that never came.
    /// </summary>
    [Fact]
    public void The_login_success_log_holds_uid_and_account_never_the_token()
    {
        StandIn.Settings.Token = "tok-SECRET-42";
        _sdk.Login();
        Settle();
        Assert.Contains("SDKManager ===== loginSucc, uid = standin-uid-10001, uname = standin_player", LogLines());
        Assert.DoesNotContain(LogLines(), l => l.Contains("tok-SECRET-42"));
    }

    /// <summary>
    /// The first init succeeds and the second gets a raw answer with result_code 3 and neither
    /// error code nor message. The failure callback then receives 0 and an empty text, hence "fail
    /// 0 " with a space at its end.
    /// </summary>
    [Fact]
    public void Init_answers_go_to_the_callbacks_given_to_InitSDK_before_the_lua_functions()
    {
        var seen = new List<string>();
        Run("SDKManager.Instance.luaInitSuccHandle = function() luaSaw = true end");
        _sdk.InitSDK(() => seen.Add("success"), (c, t) => seen.Add($"fail {c} {t}"), (u, f) => seen.Add($"update {u} {f}"));
        _sdk.LuaInitSDK();
        StandIn.Settings.Init = new StandInAnswer { Outcome = StandInOutcome.Raw, Raw = """{"action_code":1,"result_code":3}""" };
        _sdk.LuaInitSDK();
        Settle();
        Assert.Equal(["success", "fail 0 "], seen);
        // The Lua function would have set luaSaw, so nil shows that the callbacks from InitSDK
        // took the answers in its place.
        Assert.Null(Eval<object>("luaSaw"));
        Assert.Contains("SDKManager ==== initFailure, errorCode = 0, errorMsg = ", LogLines());
    }

    /// <summary>
    /// The flags come as the texts "1" and "0" and reach the callback as true and false. The
    /// message is JSON inside a JSON string: JsonObject escapes the inner text, and the Lua
    /// function must get it back character for character.
    /// </summary>
    [Fact]
    public void A_check_update_message_calls_the_force_update_callback_then_the_lua_function_with_the_raw_text()
    {
        var updates = new List<(bool, bool)>();
        _sdk.InitSDK(null, null, (u, f) => updates.Add((u, f)));
        Run("SDKManager.Instance.luaCompatCallbackHandle = function(text) compat = text end");
        const string raw = """{"methodName":"checkUpdate","data":{"is_update":"1","is_force":"0"}}""";
        StandIn.Send(new JsonObject { ["action_code"] = 7, ["result_code"] = 0, ["campat_callback_key"] = raw }.ToJsonString());
        Settle();
        Assert.Equal([(true, false)], updates);
        Assert.Equal(raw, Eval<string>("compat"));
    }

    [Fact]
    public void A_compatibility_message_with_a_key_given_twice_is_dropped_without_a_fault()
    {
        var updates = new List<(bool, bool)>();
        _sdk.InitSDK(null, null, (u, f) => updates.Add((u, f)));
        // Written as raw text because a JsonObject cannot hold one key twice. The values "1" and
        // "0" contradict each other, and neither may win.
        const string raw = """{"methodName":"checkUpdate","data":{"is_update":"1","is_update":"0"}}""";
        StandIn.Send(new JsonObject { ["action_code"] = 7, ["result_code"] = 0, ["campat_callback_key"] = raw }.ToJsonString());
        Settle();
        Assert.Empty(updates);
        Assert.DoesNotContain(Log, l => l.Type == LogType.Exception);
        // This line shows that the message reached the compatibility handler, so the empty update
        // list means it was dropped there and not lost on the way.
        Assert.Contains(LogLines(), l => l.Contains("compatCallback: not a JSON object, dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// The comparison is case-sensitive, so "True" counts as false. The two false rows show only
    /// that the flag is false afterwards, not that the message wrote it.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("false", false)]
    public void A_fold_message_sets_the_fold_flag_only_for_exactly_true(string value, bool expected)
    {
        StandIn.Send(new JsonObject
        {
            ["action_code"] = 7, ["result_code"] = 0,
            ["campat_callback_key"] = new JsonObject { ["methodName"] = "screensdk_is_fold", ["data"] = new JsonObject { ["is_fold"] = value } }.ToJsonString(),
        }.ToJsonString());
        Settle();
        Assert.Equal(expected, _sdk.isFoldScreen);
    }

    [Fact]
    public void Init_reports_need_the_init_reply_and_escape_the_event_name()
    {
        // No init reply is present yet, so nothing may reach the bridge.
        _sdk.KorvaneInvokeInitReport("start_init_game");
        Assert.Empty(BridgeCalls("korvaneInvokeMethod"));

        GameSetting.RequestedInitData = new JsonObject { ["NeedReportInitSDK"] = "1" };
        _sdk.KorvaneInvokeInitReport("odd\"name\\");
        // Single also proves that the report refused above was not kept and sent later, once the
        // reply was there.
        var call = BridgeCalls("korvaneInvokeMethod").Single();
        Assert.Equal("clientEvent", call.Args[0]);
        Assert.Equal("""{"data":{"level":"0","power":"0"},"event":"odd\"name\\"}""", call.Args[1]);
        // Reading the event back gives the very name passed in, a quote in the middle and a
        // backslash at the end, so the escaping loses nothing.
        Assert.Equal("odd\"name\\", JsonNode.Parse((string)call.Args[1]!)!["event"]!.GetValue<string>());
    }

    /// <summary>
    /// The first report goes out under the language sign the setup leaves in place, the second
    /// after it has become "EN". Single then proves that the second sent nothing.
    /// </summary>
    [Fact]
    public void Tracking_reports_are_sent_only_in_the_Cnft_build()
    {
        _sdk.KorvaneInvokeLumenoReport("openGame");
        GameSetting.LanguageSign = "EN";
        _sdk.KorvaneInvokeLumenoReport("checkUpdateCdn");
        var call = BridgeCalls("korvaneInvokeMethod").Single();
        Assert.Equal(["lumeno_trackEvent", """{"eventName":"openGame","params":{}}"""], call.Args);
    }

    [Fact]
    public void Destroying_the_manager_releases_all_fourteen_lua_references()
    {
        // The fields are found by reflection, so a new public LuaFunction field breaks the count
        // of 14 here and reminds the maintainer to cover its release too.
        var names = typeof(SDKManager).GetFields().Where(f => f.FieldType == typeof(LuaFunction)).Select(f => f.Name).ToArray();
        Assert.Equal(14, names.Length);
        Run(string.Concat(names.Select(n => $"SDKManager.Instance.{n} = function() end\n")));
        Assert.All(_sdk.LuaHandles(), h => Assert.True(h is { IsAlive: true }));
        // The handles are taken before the destruction because LuaHandles gives only nulls
        // afterwards; without them there would be nothing left to ask whether it is still alive.
        var held = _sdk.LuaHandles();
        // Counted once all the functions are set, so the drop must be exactly 14: a forgotten
        // release would leave the count higher.
        var before = _lua.OpenReferenceCount;

        GameObject.DestroyImmediate(_sdk.GameObject);

        Assert.All(held, h => Assert.False(h!.IsAlive));
        Assert.All(_sdk.LuaHandles(), Assert.Null);
        Assert.Equal(before - 14, _lua.OpenReferenceCount);
    }

    [Fact]
    public void After_the_lua_state_is_closed_login_and_pay_answers_do_not_call_into_it()
    {
        Run("SDKManager.Instance.luaLoginSuccHandle = function() end; SDKManager.Instance.luaPaySuccHandle = function() end");
        // The handlers are still set on the manager when their state goes, so the answers to Login
        // and Charge arrive with dead references. The paySucc line below proves that an answer was
        // really handled.
        _lua.Dispose();
        _sdk.Login();
        _sdk.Charge("o", "g", 1, "p", "s", "r", "1", "");
        Settle();
        Assert.Contains("SDKManager ===== paySucc", LogLines());
        Assert.DoesNotContain(Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The second query, after the failure is switched off, returns the id, so the empty text from
    /// the failed one is not remembered.
    /// </summary>
    [Fact]
    public void A_failing_device_id_query_is_reported_and_gives_the_empty_text()
    {
        StandIn.Settings.DeviceIdFails = true;
        Assert.Equal("", _sdk.GetDeviceUUID());
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("getUuid") && l.Message.Contains("SecurityException"));
        StandIn.Settings.DeviceIdFails = false;
        Assert.Equal("standin-device-0001", _sdk.GetDeviceUUID());
    }

    [Fact]
    public void Exit_push_token_and_device_id_events_reach_their_lua_functions()
    {
        Run("""
            local sdk = SDKManager.Instance
            sdk.luaGameExitHandle = function() gameExit = true end
            sdk.luaChannelExitHandle = function() channelExit = true end
            sdk.luaGetPushTokenHandle = function(t) push = t end
            sdk.luaGetDeviceUUID = function(id) uuid = id end
            sdk:Exit()
            sdk:GetPushToken()
            """);
        // The first Exit ran inside the script with the starting exit type, this one runs with
        // type 2; between them both exit handlers must fire.
        StandIn.Settings.ExitType = 2;
        _sdk.Exit();
        StandIn.Send("""{"action_code":16,"result_code":0,"uuid":"dev-9"}""");
        Settle();
        Assert.True(Eval<bool>("gameExit and channelExit"));
        Assert.Equal("standin-push-token", Eval<string>("push"));
        Assert.Equal("dev-9", Eval<string>("uuid"));
    }

    [Fact]
    public void Permissions_go_through_the_assist_library_with_the_running_activity()
    {
        StandIn.Settings.MissingPermissions.Add("android.permission.CAMERA");
        Assert.True(Eval<bool>("PlatformManager.Instance:IsLackPermission('android.permission.CAMERA')"));
        Run("PlatformManager.Instance:RequestPermission('android.permission.CAMERA')");
        Assert.False(PlatformManager.Instance.IsLackPermission("android.permission.CAMERA"));
        // The check was made twice, from Lua and from C#, so First picks the Lua one; Single would
        // throw here.
        var call = Android.Calls.First(c => c.Member == "isLackPermission");
        Assert.Equal("android.app.Activity", call.Args[0]!.ToString());
    }

    [Fact]
    public void Signal_strength_messages_update_the_platform_manager()
    {
        var assist = new GameObject(GameStart.AssistSdkCallbackName).AddComponent<KorvaneAssistSdkCallback>();
        PlatformManager.Instance.Init(assist);
        // 21 is what the manager holds before any report, so the 4 read below can only come from
        // the message.
        Assert.Equal(21, PlatformManager.Instance.currentSignal);
        StandIn.SendSignalStrength(4);
        Settle();
        Assert.Equal(4, PlatformManager.Instance.currentSignal);
    }
}
