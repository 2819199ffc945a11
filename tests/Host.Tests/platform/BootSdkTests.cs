/*
 * Runs the boot scene with UseSDK switched on and checks that the SDK objects are wired and the
 * device id reaches the screen. Each test writes its configuration before loading the boot scene,
 * then runs the boot while collecting the texts shown. One test answers the id query itself, the
 * other makes it fail and expects the package start to happen all the same.
 */
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Host.Boot;
using Host.Platform;
using Host.Platform.Sdk;
using Host.Platform.StandIn;
using Host.Tests.Boot;

namespace Host.Tests.Platform;

/// <summary>The boot chain with the SDK switched on, against the desktop stand-in of the publisher's libraries.</summary>
public sealed class BootSdkTests : BootTestBase
{
    private static Engine.Android.Desktop.DesktopAndroidBackend AndroidBridgeStandIn => Engine.Android.AndroidBridge.DesktopStandIn!;

    /// <summary>
    /// Searches inactive objects too and falls back to an empty string, so a missing label fails
    /// the comparison rather than throwing.
    /// </summary>
    private static string DeviceIdLabel() =>
        GameObject.Find("UIRoot", includeInactive: true)!.GetComponentsInChildren<Text>(includeInactive: true)
            .Select(t => t.Content).FirstOrDefault(t => t.StartsWith("设备ID")) ?? "";

    [Fact]
    public void With_the_sdk_on_the_boot_wires_the_facade_and_shows_the_stand_in_device_id()
    {
        WriteConfig(c => c["UseSDK"] = true);
        LoadBootScene();
        Runner.RunFrames(1);
        // The text stands only for the moment of the device-id query, within one frame: read it right there.
        var textAtQuery = "";
        // The replaced getUuid handler runs inside the query itself, so it can copy the
        // description before the boot overwrites it.
        AndroidBridgeStandIn.DefineClass(KorvaneSdkAgent.BridgeClassName).On("getUuid", _ =>
        {
            textAtQuery = Description;
            return "standin-device-0001";
        });

        RunCollectingTexts(30);

        Assert.Equal("初始化SDK成功", textAtQuery);
        Assert.Equal("设备ID:standin-device-0001", DeviceIdLabel());
        Assert.Same(SDKManager.Instance, BootHandOvers.Sdk);
        Assert.NotNull(SDKManager.Instance.korvaneSdkCallback);
        Assert.Same(GameObject.Find(GameStart.SdkCallbackName), SDKManager.Instance.korvaneSdkCallback!.GameObject);
        Assert.Single(PackageStarts);
    }

    [Fact]
    public void A_failing_device_id_query_is_reported_and_the_boot_goes_on()
    {
        WriteFile(Path.Combine(PersistentDir, StandInSdkSettings.FileName), """{ "deviceIdFails": true, "login": { "outcome": "cancel" } }""");
        WriteConfig(c => c["UseSDK"] = true);
        LoadBootScene();

        RunCollectingTexts(30);

        Assert.Single(PackageStarts);
        // After the failed query the label keeps its prefix with nothing behind it.
        Assert.Equal("设备ID:", DeviceIdLabel());
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("getUuid"));
    }
}
