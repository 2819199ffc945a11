/*
 * Feeds JSON answers to the SDK callback receivers and checks which events they raise. The
 * constructor subscribes to the receiver's events and writes each one as text into a shared list,
 * so a test can compare the whole list and notice an extra event as well as a missing one. Further
 * tests cover what is logged at login, the thread on which events arrive, and the separate assist
 * receiver with its own action codes.
 */
using Host.Platform.Sdk;

namespace Host.Tests.Platform;

public class KorvaneSdkCallbackTests : PlatformTestBase
{
    private readonly KorvaneSdkCallback _receiver;
    private readonly List<string> _events = new();

    public KorvaneSdkCallbackTests()
    {
        _receiver = MakeReceiver();
        // Arguments are written into the text, so a swapped or lost value changes the recorded
        // entry.
        _receiver.InitSuccEvent += () => _events.Add("initSucc");
        _receiver.InitFailureEvent += (c, t) => _events.Add($"initFailure({c},{t})");
        _receiver.LoginSuccEvent += (u, t, a) => _events.Add($"loginSucc({u},{t},{a})");
        _receiver.LoginFailureEvent += (c, t) => _events.Add($"loginFailure({c},{t})");
        _receiver.LogoutEvent += () => _events.Add("logout");
        _receiver.PaySuccEvent += () => _events.Add("paySucc");
        _receiver.PayFailureEvent += (c, t) => _events.Add($"payFailure({c},{t})");
        _receiver.GameExitEvent += () => _events.Add("gameExit");
        _receiver.ChannelExitEvent += () => _events.Add("channelExit");
        _receiver.GetPushTokenEvent += t => _events.Add($"push({t})");
        _receiver.CompatCallbackEvent += t => _events.Add($"compat({t})");
        _receiver.BackKeyEvent += () => _events.Add("back");
        _receiver.GetUUIDEvent += id => _events.Add($"uuid({id})");
    }

    /// <summary>
    /// action_code picks the kind of answer and result_code 0 means success. Missing error fields
    /// read as 0 and empty text, and an error code given as the string "12" is read as the number.
    /// For action 5, exit_type decides between the two exit events.
    /// </summary>
    [Theory]
    [InlineData("""{"action_code":1,"result_code":0}""", "initSucc")]
    [InlineData("""{"action_code":1,"result_code":5}""", "initFailure(0,)")]
    [InlineData("""{"action_code":1,"result_code":5,"error_code":7,"error_msg":"网络错误"}""", "initFailure(7,网络错误)")]
    [InlineData("""{"action_code":2,"result_code":0,"union_id":"u1","token":"t1","account":"acc"}""", "loginSucc(u1,t1,acc)")]
    [InlineData("""{"action_code":2,"result_code":2,"error_code":-1,"error_msg":"cancel"}""", "loginFailure(-1,cancel)")]
    [InlineData("""{"action_code":3,"result_code":0}""", "logout")]
    [InlineData("""{"action_code":4,"result_code":0}""", "paySucc")]
    [InlineData("""{"action_code":4,"result_code":1,"error_code":"12","error_msg":"no money"}""", "payFailure(12,no money)")]
    [InlineData("""{"action_code":5,"result_code":0,"exit_type":1}""", "gameExit")]
    [InlineData("""{"action_code":5,"result_code":0,"exit_type":2}""", "channelExit")]
    [InlineData("""{"action_code":6,"result_code":0,"push_token":"p"}""", "push(p)")]
    [InlineData("""{"action_code":7,"result_code":0,"campat_callback_key":"{\"a\":1}"}""", "compat({\"a\":1})")]
    [InlineData("""{"action_code":8,"result_code":0}""", "back")]
    [InlineData("""{"action_code":16,"result_code":0,"uuid":"dev-1"}""", "uuid(dev-1)")]
    // A head without a result code proves nothing: a payment answer like that is a failure, never a success.
    [InlineData("""{"action_code":4}""", "payFailure(0,)")]
    public void Each_answer_raises_its_one_event(string message, string expected)
    {
        _receiver.onKorvaneMessageCallback(message);
        Assert.Equal([expected], _events);
    }

    /// <summary>
    /// Covers an unknown exit type, action codes outside the known ones, logout and push answers
    /// with a failing result, and text that is not a JSON object. None may raise an event or throw.
    /// </summary>
    [Theory]
    [InlineData("""{"action_code":5,"result_code":0,"exit_type":3}""")]
    [InlineData("""{"action_code":0,"result_code":0}""")]
    [InlineData("""{"action_code":9,"result_code":0}""")]
    [InlineData("""{"action_code":15,"result_code":0}""")]
    [InlineData("""{"action_code":17,"result_code":0}""")]
    [InlineData("""{"action_code":3,"result_code":1}""")]
    [InlineData("""{"action_code":6,"result_code":1,"push_token":"p"}""")]
    [InlineData("""not json""")]
    [InlineData("""[1,2]""")]
    [InlineData("")]
    public void Unknown_ignored_and_malformed_answers_raise_nothing(string message)
    {
        _receiver.onKorvaneMessageCallback(message);
        Assert.Empty(_events);
    }

    [Fact]
    public void The_login_log_line_names_user_and_account_but_not_the_token()
    {
        _receiver.onKorvaneMessageCallback("""{"action_code":2,"result_code":0,"union_id":"u77","token":"SECRET-TOKEN","account":"acc77"}""");
        // The line must still identify the user while the token appears in no log line at all.
        Assert.Contains("uid = u77, account = acc77", LogLines());
        Assert.DoesNotContain(LogLines(), l => l.Contains("SECRET-TOKEN"));
    }

    [Fact]
    public void Messages_sent_by_name_from_the_ui_thread_arrive_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // -1 stands for "not seen yet"; the handler replaces it with the id of the thread it runs
        // on.
        var seenOn = -1;
        _receiver.LogoutEvent += () => seenOn = Environment.CurrentManagedThreadId;
        StandIn.Send("""{"action_code":3,"result_code":0}""");
        // The message is handed over while frames run, so the test has to keep the loop going
        // until the handler has been called.
        Assert.True(Runner.RunUntil(() => seenOn != -1, 5));
        Assert.Equal(mainThread, seenOn);
    }

    [Fact]
    public void Assist_messages_raise_signal_and_keyboard_events_on_success_only()
    {
        var assist = new Engine.Core.GameObject(Host.Boot.GameStart.AssistSdkCallbackName).AddComponent<KorvaneAssistSdkCallback>();
        var seen = new List<string>();
        assist.GetSignalStrengthEvent += s => seen.Add("signal " + s);
        assist.GetKeyBoardHeightEvent += h => seen.Add("keyboard " + h);
        // Codes are numbered separately here: 2 is signal strength and 1 keyboard height, whereas
        // the other receiver uses them for login and init.
        assist.onAssistSdkMessageCallback("""{"action_code":2,"result_code":0,"signal_strength":3}""");
        assist.onAssistSdkMessageCallback("""{"action_code":1,"result_code":0,"height":300}""");
        // The same signal message with result 1, an unknown action and a broken text must each add
        // nothing, leaving just the first two entries.
        assist.onAssistSdkMessageCallback("""{"action_code":2,"result_code":1,"signal_strength":4}""");
        assist.onAssistSdkMessageCallback("""{"action_code":3,"result_code":0}""");
        assist.onAssistSdkMessageCallback("{");
        Assert.Equal(["signal 3", "keyboard 300"], seen);
    }
}
