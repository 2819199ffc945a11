/*
 * Carries the SDK receiver's events to the handlers SDKManager holds, nearly all of them Lua
 * functions. InitCallback ties the manager to one receiver at a time; after that each event
 * arrives in its own method, which checks that its handler can be called and passes the values on.
 * Initialization results prefer a C# handle over Lua. The compat callback carries JSON, part of
 * which is handled here before the text goes on to Lua.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;
using Host.Platform.Sdk;
using Lua.References;

namespace Host.Platform;

public sealed partial class SDKManager
{
    /// <summary>Wires the facade to the SDK receiver: one handler on each of its events.</summary>
    public void InitCallback(KorvaneSdkCallback receiver)
    {
        Log(" ==== InitCallback ==== ");
        // A second call with the same receiver must stop here: subscribing again would run each
        // handler twice per event.
        if (ReferenceEquals(korvaneSdkCallback, receiver)) return;
        // Without this the old receiver would go on delivering its events here beside the new one.
        if (korvaneSdkCallback is { } old) Unsubscribe(old);
        korvaneSdkCallback = receiver;
        receiver.InitSuccEvent += OnInitSucc;
        receiver.InitFailureEvent += OnInitFailure;
        receiver.LoginSuccEvent += OnLoginSucc;
        receiver.LoginFailureEvent += OnLoginFailure;
        receiver.LogoutEvent += OnLogout;
        receiver.PaySuccEvent += OnPaySucc;
        receiver.PayFailureEvent += OnPayFailure;
        receiver.GameExitEvent += OnGameExit;
        receiver.ChannelExitEvent += OnChannelExit;
        receiver.GetPushTokenEvent += OnPushToken;
        receiver.CompatCallbackEvent += OnCompatCallback;
        receiver.BackKeyEvent += OnBackKey;
        receiver.GetUUIDEvent += OnDeviceId;
    }

    /// <summary>
    /// Mirrors the list in InitCallback. An event added there needs its line here, or it stays
    /// wired to the old receiver.
    /// </summary>
    private void Unsubscribe(KorvaneSdkCallback receiver)
    {
        receiver.InitSuccEvent -= OnInitSucc;
        receiver.InitFailureEvent -= OnInitFailure;
        receiver.LoginSuccEvent -= OnLoginSucc;
        receiver.LoginFailureEvent -= OnLoginFailure;
        receiver.LogoutEvent -= OnLogout;
        receiver.PaySuccEvent -= OnPaySucc;
        receiver.PayFailureEvent -= OnPayFailure;
        receiver.GameExitEvent -= OnGameExit;
        receiver.ChannelExitEvent -= OnChannelExit;
        receiver.GetPushTokenEvent -= OnPushToken;
        receiver.CompatCallbackEvent -= OnCompatCallback;
        receiver.BackKeyEvent -= OnBackKey;
        receiver.GetUUIDEvent -= OnDeviceId;
    }

    // Every Lua function is called only while its state is alive: after a restart of the Lua module the old
    // references point into a closed state.
    private static bool Callable(LuaFunction? f) => f is { IsAlive: true };

    private void OnInitSucc()
    {
        Log("initSucc");
        // The C# handle takes the event alone; Lua hears of it only when no such handle is set.
        if (m_sdkInitSucHandle is { } handle) handle();
        else if (Callable(luaInitSuccHandle)) luaInitSuccHandle!.Call();
    }

    private void OnInitFailure(int code, string text)
    {
        Log("==== initFailure, errorCode = " + code + ", errorMsg = " + text);
        // Same precedence as for success, with code and text passed on unchanged.
        if (m_sdkInitFailHandle is { } handle) handle(code, text);
        else if (Callable(luaInitFailureHandle)) luaInitFailureHandle!.Call(code, text);
    }

    /// <summary>The token goes to the Lua function only, never to the log.</summary>
    private void OnLoginSucc(string uid, string token, string account)
    {
        Log("===== loginSucc, uid = " + uid + ", uname = " + account);
        if (Callable(luaLoginSuccHandle)) luaLoginSuccHandle!.Call(uid, token, account);
    }

    private void OnLoginFailure(int code, string text)
    {
        Log("===== loginFailure, errorCode = " + code + ", errorMsg = " + text);
        if (Callable(luaLoginFailureHandle)) luaLoginFailureHandle!.Call(code, text);
    }

    private void OnLogout()
    {
        Log("======= onLogoutSucc");
        if (Callable(luaLogoutHandle)) luaLogoutHandle!.Call();
    }

    private void OnPaySucc()
    {
        // The event brings no order data, so Lua learns only that a payment succeeded, not which
        // one.
        Log("===== paySucc");
        if (Callable(luaPaySuccHandle)) luaPaySuccHandle!.Call();
    }

    private void OnPayFailure(int code, string text)
    {
        Log("====== payFailure, errorCode = " + code + ", errorMsg = " + text);
        if (Callable(luaPayFailureHandle)) luaPayFailureHandle!.Call(code, text);
    }

    private void OnGameExit()
    {
        Log("===== onGameExit");
        if (Callable(luaGameExitHandle)) luaGameExitHandle!.Call();
    }

    private void OnChannelExit()
    {
        if (Callable(luaChannelExitHandle)) luaChannelExitHandle!.Call();
    }

    private void OnPushToken(string token)
    {
        // Writes no log line, so from here the push token goes to Lua alone.
        if (Callable(luaGetPushTokenHandle)) luaGetPushTokenHandle!.Call(token);
    }

    private void OnBackKey()
    {
        if (Callable(luaBackKeyHandle)) luaBackKeyHandle!.Call();
    }

    private void OnDeviceId(string id)
    {
        if (Callable(luaGetDeviceUUID)) luaGetDeviceUUID!.Call(id);
    }

    /// <summary>
    /// One channel for several kinds of message, told apart by "methodName", with their values
    /// under "data".
    /// </summary>
    private void OnCompatCallback(string text)
    {
        Log("[sdk] compatCallback: " + text);
        JsonObject? message;
        try
        {
            // Valid JSON that is not an object, such as [1], becomes null here and is dropped like
            // malformed text.
            message = Boot.JsonText.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            message = null;
        }
        if (message is null)
        {
            EngineLog.LogWarning("SDKManager [sdk] compatCallback: not a JSON object, dropped.");
            return;
        }
        // Stays null when "data" is missing or not an object; the lookups below then yield null
        // instead of throwing.
        var data = message["data"] as JsonObject;
        switch (Boot.JsonText.Of(message["methodName"]))
        {
            case "checkUpdate":
                // Only "1" counts as yes: is_update "1" with is_force "0" calls the handle with
                // true and false.
                m_forceUpdateHandle?.Invoke(Boot.JsonText.Of(data?["is_update"]) == "1", Boot.JsonText.Of(data?["is_force"]) == "1");
                break;
            case "screensdk_is_fold":
                var isFold = Boot.JsonText.Of(data?["is_fold"]);
                Log("[sdk] jsonData[is_fold].Value= " + isFold);
                // The comparison is exact, so "True" or "1" sets the flag to false.
                isFoldScreen = isFold == "true";
                Log("[sdk] isFoldScreen？ " + (isFoldScreen ? "True" : "False"));
                break;
        }
        // Runs after the switch for known and unknown method names alike, so Lua gets the whole
        // text even when it was already handled here.
        if (Callable(luaCompatCallbackHandle)) luaCompatCallbackHandle!.Call(text);
    }
}
