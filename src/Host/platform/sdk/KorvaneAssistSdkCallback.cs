using Engine.Core;
using Engine.Platform;

namespace Host.Platform.Sdk;

/// <summary>The receiver of the assist library's messages, on the scene object "KorvaneAssistSdkCallback".</summary>
public sealed class KorvaneAssistSdkCallback : Behaviour
{
    public const int GET_SOFT_KEYBOARD_HEIGHT = 1;
    public const int GET_SIGNAL_STRENGTH = 2;

    public event Action<int>? GetKeyBoardHeightEvent;
    public event Action<int>? GetSignalStrengthEvent;

    public void onAssistSdkMessageCallback(string text)
    {
        EngineLog.Log("onAssistSdkMessageCallback:" + text);
        var message = SdkMessage.Parse(text, out var error);
        if (message is null)
        {
            EngineLog.LogWarning("KorvaneAssistSdkCallback: dropped a message that does not parse: " + error);
            return;
        }
        // A missing result code counts as failure. Failures end here without an event, so
        // subscribers must not wait for an answer to every request.
        if (!message.Has("result_code") || message.Int("result_code") != 0) return;
        switch (message.Int("action_code"))
        {
            case GET_SOFT_KEYBOARD_HEIGHT: GetKeyBoardHeightEvent?.Invoke(message.Int("height")); break;
            case GET_SIGNAL_STRENGTH: GetSignalStrengthEvent?.Invoke(message.Int("signal_strength")); break;
        }
    }
}
