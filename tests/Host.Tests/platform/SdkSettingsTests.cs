/*
 * Checks two JSON inputs: the launch configuration, which is parsed and then applied to the static
 * GameSetting, and the settings file behind StandInSdkSettings, which is loaded from a path and
 * falls back to defaults.
 */
using Host.Boot;
using Host.Platform.StandIn;
using Host.Tests.Boot;

namespace Host.Tests.Platform;

public sealed class SdkSettingsTests : SettingsTestBase
{
    private const string Config = """
        {"GameName":"g","Channel":"c","DevelopEnv":"d","LocalEnv":"l","UseSDK":true,"UseInit":false,"ShowLog":true,
         "ShowFPS":false,"ShowGM":false,"ResType":1,"LuaType":1,"UpdateRes":false,"packageResLv":0,"packageResDownLv":0,
         "KorvaneAppId":"54321","KorvaneAppSecret":"zyxwvutsrqponmlkjihgfedcba987654"}
        """;

    [Fact]
    public void The_application_id_and_key_come_from_the_launch_configuration_and_the_key_is_masked_in_its_log_text()
    {
        var config = LaunchConfig.Parse(Config);
        LaunchConfig.Apply(config);
        Assert.Equal("54321", GameSetting.KorvaneAppId);
        Assert.Equal("zyxwvutsrqponmlkjihgfedcba987654", GameSetting.KorvaneAppSecret);
        // Only the log text is masked; the applied setting above keeps the full key.
        Assert.DoesNotContain("zyxwvutsrqponmlkjihgfedcba987654", LaunchConfig.ToLogText(config));
    }

    /// <summary>
    /// The first case has no login section, so the last assertion shows that an absent section
    /// keeps its default while the others are read. The second is not valid JSON: loading does not
    /// throw, and gives a successful payment and exit type 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "pay": { "outcome": "failure", "errorCode": 9, "errorMsg": "no" }, "exitType": 2 }""", StandInOutcome.Failure, 2)]
    [InlineData("""{ not json""", StandInOutcome.Success, 1)]
    public void The_stand_in_settings_file_is_read_and_a_broken_one_gives_the_defaults(string text, StandInOutcome pay, int exitType)
    {
        var path = WriteFile(Path.Combine(PersistentDir, StandInSdkSettings.FileName), text);
        var settings = StandInSdkSettings.Load(path);
        Assert.Equal(pay, settings.Pay.Outcome);
        Assert.Equal(exitType, settings.ExitType);
        Assert.Equal(StandInOutcome.Success, settings.Login.Outcome);
    }
}
