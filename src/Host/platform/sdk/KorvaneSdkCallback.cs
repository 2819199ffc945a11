using Engine.Core;
using Engine.Platform;

namespace Host.Platform.Sdk;

/// <summary>
/// The receiver of the publisher SDK's answers, on the scene object "KorvaneSdkCallback": each message is read
/// by its action code and result code and raised as one typed event.
/// </summary>
public sealed class KorvaneSdkCallback : Behaviour
{
    /// <summary>
    /// The action codes are matched against the message's action_code, so a value may change only
    /// together with the sending side.
    /// </summary>
    public const int INIT = 1;
    public const int LOGIN = 2;
    public const int LOGOUT = 3;
    public const int PAY = 4;
    public const int EXIT = 5;
    public const int PUSH = 6;
    public const int COMPAT_CALLBACK = 7;
    public const int BACK = 8;
    public const int UUID = 16;

    public const int CODE_SUCC = 0;
    /// <summary>
    /// The exit types are read only from a successful EXIT message, to tell which of the two exit
    /// events to raise.
    /// </summary>
    public const int EXIT_TYPE_GAME = 1;
    public const int EXIT_TYPE_CHANNEL = 2;

    public event Action? InitSuccEvent;
    /// <summary>
    /// The failure events carry the message's error_code and error_msg, in that order.
    /// </summary>
    public event Action<int, string>? InitFailureEvent;
    /// <summary>User id, login token, account name.</summary>
    public event Action<string, string, string>? LoginSuccEvent;
    public event Action<int, string>? LoginFailureEvent;
    public event Action? LogoutEvent;
    public event Action? PaySuccEvent;
    public event Action<int, string>? PayFailureEvent;
    public event Action? GameExitEvent;
    public event Action? ChannelExitEvent;
    public event Action<string>? GetPushTokenEvent;
    public event Action<string>? CompatCallbackEvent;
    public event Action? BackKeyEvent;
    public event Action<string>? GetUUIDEvent;

    /// <summary>Receives every answer of the SDK (sent by name from the Android side).</summary>
    public void onKorvaneMessageCallback(string text)
    {
        var message = SdkMessage.Parse(text, out var error);
        if (message is null)
        {
            EngineLog.LogWarning("KorvaneSdkCallback: dropped a message that does not parse: " + error);
            return;
        }
        // A head without a result code is no proof of success: it goes the failure way.
        var success = message.Has("result_code") && message.Int("result_code") == CODE_SUCC;
        // There is no default case: an unknown action code raises nothing and logs nothing.
        switch (message.Int("action_code"))
        {
            case INIT:
                if (success) InitSuccEvent?.Invoke();
                else InitFailureEvent?.Invoke(message.Int("error_code"), message.Text("error_msg"));
                break;
            case LOGIN:
                if (success)
                {
                    var uid = message.Text("union_id");
                    var account = message.Text("account");
                    // All three arguments are strings, so the compiler would not notice a swapped
                    // order: user id, token, account.
                    LoginSuccEvent?.Invoke(uid, message.Text("token"), account);
                    // The token is left out of the log. The line comes after the event, so it is
                    // missing when a subscriber throws.
                    EngineLog.Log("uid = " + uid + ", account = " + account);
                }
                else LoginFailureEvent?.Invoke(message.Int("error_code"), message.Text("error_msg"));
                break;
            case LOGOUT:
                // A failed logout is dropped silently; whoever asked for it gets no event.
                if (success) LogoutEvent?.Invoke();
                break;
            case PAY:
                if (success) PaySuccEvent?.Invoke();
                else PayFailureEvent?.Invoke(message.Int("error_code"), message.Text("error_msg"));
                break;
            // With the guard, a failed message matches no case and leaves the switch unanswered.
            // The cases below work the same way.
            case EXIT when success:
                // For example, action code 5 with result code 0 and exit_type 2 raises
                // ChannelExitEvent, while an exit_type of 3 raises nothing.
                switch (message.Int("exit_type"))
                {
                    case EXIT_TYPE_GAME: GameExitEvent?.Invoke(); break;
                    case EXIT_TYPE_CHANNEL: ChannelExitEvent?.Invoke(); break;
                }
                break;
            case PUSH when success:
                GetPushTokenEvent?.Invoke(message.Text("push_token"));
                break;
            case COMPAT_CALLBACK when success:
                CompatCallbackEvent?.Invoke(message.Text("campat_callback_key"));
                break;
            case BACK when success:
                BackKeyEvent?.Invoke();
                break;
            case UUID when success:
                GetUUIDEvent?.Invoke(message.Text("uuid"));
                break;
        }
    }
}
