using System.Text.Json;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Lua.References;

namespace Host.Platform.Adapters;

/// <summary>
/// Receives the callback messages of the HarmonyOS SDK: the init answer goes to the handlers given to
/// <see cref="InitSDK"/>, a window size message sets the screen size, and every message that parses reaches
/// <see cref="luaSdkCallback"/> as its raw JSON text. Nothing on this platform sends these messages.
/// </summary>
public sealed class HarmonyPlatform : Behaviour
{
    public static Action? m_sdkInitSucHandle;
    public static Action<int, string>? m_sdkInitFailHandle;
    public static LuaFunction? luaSdkCallback;

    static HarmonyPlatform() => GameLoop.Created += _ =>
    {
        m_sdkInitSucHandle = null;
        m_sdkInitFailHandle = null;
        luaSdkCallback = null;
    };

    public static void InitSDK(Action successHandle, Action<int, string> failHandle)
    {
        m_sdkInitSucHandle = successHandle;
        m_sdkInitFailHandle = failHandle;
    }

    // The HarmonyOS SDK is not on this platform.
    public static void Init() { }
    public static void InvokeMethod(string json_str) { }

    /// <summary>The message entry. A text that is not JSON, or lacks "method" or "data"."ret", is logged and ignored.</summary>
    public static void OnSdkCallback(string json_str)
    {
        if (!TryParse(json_str, out var method, out var data, out var ret)) return;
        EngineLog.Log("HarmonyPlatform OnSdkCallback : " + method);
        switch (method)
        {
            case "init" when ret != 0:
                var msg = data.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
                EngineLog.Log($"鸿蒙Sdk初始化失败: ret = {ret}, msg = {msg}");
                m_sdkInitFailHandle?.Invoke(ret, msg);
                break;
            case "init":
                EngineLog.Log("鸿蒙Sdk初始化成功");
                m_sdkInitSucHandle?.Invoke();
                break;
            case "device_window_size" when ret == 0:
                SetWindowSize(data);
                break;
        }
        if (luaSdkCallback is { IsAlive: true } callback) callback.Call(json_str);
    }

    private static void SetWindowSize(JsonElement data)
    {
        if (!TryInt(data, "width", out var width) || !TryInt(data, "height", out var height) || width <= 0 || height <= 0)
        {
            EngineLog.LogWarning("HarmonyPlatform device_window_size without a positive width and height: the screen keeps its size.");
            return;
        }
        Screen.SetSize(width, height);
        EngineLog.Log($"HarmonyPlatform window size: width = {width}, height = {height}");
    }

    private static bool TryParse(string? json, out string method, out JsonElement data, out int ret)
    {
        method = "";
        data = default;
        ret = 0;
        try
        {
            using var document = JsonDocument.Parse(json ?? "");
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("method", out var m) && m.ValueKind == JsonValueKind.String
                && root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object
                && TryInt(d, "ret", out ret))
            {
                method = m.GetString()!;
                data = d.Clone();
                return true;
            }
            EngineLog.LogError("HarmonyPlatform OnSdkCallback: the message lacks \"method\" or \"data\".\"ret\": " + json);
        }
        catch (JsonException e)
        {
            EngineLog.LogError($"HarmonyPlatform OnSdkCallback: the message is not JSON ({e.Message}): {json}");
        }
        return false;
    }

    private static bool TryInt(JsonElement parent, string name, out int value)
    {
        value = 0;
        return parent.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}
