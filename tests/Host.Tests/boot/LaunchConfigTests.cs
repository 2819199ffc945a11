/*
 * Checks how a launch configuration is validated and copied into the static GameSetting fields.
 * Valid supplies an object that passes, With changes or removes one key of it, and
 * LaunchConfig.Apply receives the result with a fixed current time. Apply is all or nothing: a
 * ConfigException names the offending key, and AssertUnchanged then verifies that the defaults are
 * still in place. Further tests cover the review period, the raised download level, and keeping
 * secret keys out of the log and away from scripts.
 */
using System.Text.Json.Nodes;
using Host.Boot;

namespace Host.Tests.Boot;

public class LaunchConfigTests : SettingsTestBase
{
    /// <summary>
    /// A fixed time keeps the day counts independent of the real clock. Its afternoon hour also
    /// shows that part days do not count.
    /// </summary>
    private static readonly DateTime Now = new(2025, 6, 20, 15, 30, 0);

    /// <summary>A configuration with every required key, all values different from the defaults.</summary>
    private static JsonObject Valid() => new()
    {
        ["GameName"] = "Testgame",
        ["Channel"] = "store",
        ["DevelopEnv"] = "prod",
        ["LocalEnv"] = "local",
        ["UseSDK"] = true,
        ["UseInit"] = false,
        ["ShowLog"] = false,
        ["ShowFPS"] = false,
        ["ShowGM"] = false,
        ["ResType"] = 2,
        ["LuaType"] = 2,
        ["UpdateRes"] = true,
        ["packageResLv"] = 1,
        ["packageResDownLv"] = 3,
    };

    /// <summary>
    /// A null argument removes the key, whereas the text "null" keeps the key with a JSON null as
    /// its value. Each call starts from a fresh Valid object, so cases do not affect one another.
    /// </summary>
    private static JsonObject With(string key, string? json)
    {
        var config = Valid();
        if (json is null) config.Remove(key);
        else config[key] = JsonNode.Parse(json);
        return config;
    }

    /// <summary>
    /// Looks the static field up by name so that theory rows can point at it; a name that does not
    /// exist throws here.
    /// </summary>
    private static object? Field(string name) => typeof(GameSetting).GetField(name)!.GetValue(null);

    [Fact]
    public void A_valid_configuration_sets_every_key_and_keeps_the_whole_object()
    {
        var config = Valid();
        // A key that Apply does not know must not make it fail.
        config["Unknown"] = "kept";
        config["InitDomain"] = "http://init.test/i";
        config["CDNUrl"] = "http://cdn.test";
        config["InitIP"] = "http://10.0.0.1/i";
        config["LogLevel"] = 1;
        config["InitAuditDomain"] = "http://audit.test/i";
        // Text in any letter case is accepted for a boolean.
        config["MiniGame"] = "TRUE";
        config["SaveData"] = true;
        config["InitSignKey"] = "abcdefghijklmn";
        config["DefaultGameCode"] = "g123";

        LaunchConfig.Apply(config, Now);

        Assert.Equal(("Testgame", "store", "prod", "local"), (GameSetting.GameName, GameSetting.Channel, GameSetting.DevelopEnv, GameSetting.LocalEnv));
        Assert.Equal((true, false, false, false, false, true), (GameSetting.UseSDK, GameSetting.UseInit, GameSetting.ShowLog, GameSetting.ShowFPS, GameSetting.ShowGM, GameSetting.UpdateRes));
        Assert.Equal((GameSetting.LoadResEnum.AB, GameSetting.LoadLuaEnum.AB), (GameSetting.ResType, GameSetting.LuaType));
        Assert.Equal(("http://init.test/i", "http://cdn.test", "http://10.0.0.1/i", "http://audit.test/i"),
            (GameSetting.InitDomain, GameSetting.CDNUrl, GameSetting.InitIP, GameSetting.InitAuditDomain));
        // The field names differ from the keys: packageResLv goes to packageLv and
        // packageResDownLv to packageDownLv.
        Assert.Equal((1, 1, 3), (GameSetting.LogLevel, GameSetting.packageLv, GameSetting.packageDownLv));
        Assert.Equal((true, true), (GameSetting.MiniGame, GameSetting.SaveData));
        Assert.Equal(("abcdefghijklmn", "g123"), (GameSetting.InitSignKey, GameSetting.DefaultGameCode));
        // The very same object is kept, and the unknown key stays with it.
        Assert.Same(config, GameSetting.GameSettingData);
    }

    [Fact]
    public void Absent_or_null_keys_leave_optional_settings_at_their_defaults_and_texts_empty()
    {
        var config = Valid();
        // GameName and Channel end up empty when absent or null, unlike InitDomain, LogLevel and
        // MiniGame, which keep their defaults.
        config.Remove("GameName");
        config["Channel"] = null;
        config["InitDomain"] = null;
        config["LogLevel"] = null;
        config["MiniGame"] = null;

        LaunchConfig.Apply(config, Now);

        Assert.Equal("", GameSetting.GameName);
        Assert.Equal("", GameSetting.Channel);
        Assert.Equal("http://127.0.0.1:8080/index.php?s=game/index/init", GameSetting.InitDomain);
        Assert.Equal("http://127.0.0.1:8080/cdn", GameSetting.CDNUrl);
        Assert.Equal(3, GameSetting.LogLevel);
        Assert.False(GameSetting.MiniGame);
        Assert.Equal("19700101", GameSetting.Time);
        Assert.False(GameSetting.IsAuditTimeOut);
    }

    /// <summary>
    /// Each row gives a key, its JSON, the field it lands in and that field as text. Quoted numbers
    /// and booleans convert like bare ones, and a bare number is accepted for a text setting.
    /// </summary>
    [Theory]
    [InlineData("UseSDK", "false", "UseSDK", "False")]
    [InlineData("UseInit", "true", "UseInit", "True")]
    [InlineData("ShowLog", "\"TRUE\"", "ShowLog", "True")]
    [InlineData("ShowFPS", "\"tRuE\"", "ShowFPS", "True")]
    [InlineData("UpdateRes", "\"False\"", "UpdateRes", "False")]
    [InlineData("ResType", "\"1\"", "ResType", "Raw")]
    [InlineData("LuaType", "1", "LuaType", "Files")]
    [InlineData("LogLevel", "0", "LogLevel", "0")]
    [InlineData("LogLevel", "\"4\"", "LogLevel", "4")]
    [InlineData("LogLevel", "\"-1\"", "LogLevel", "-1")]
    [InlineData("packageResLv", "\"2\"", "packageLv", "2")]
    [InlineData("MiniGame", "\"true\"", "MiniGame", "True")]
    [InlineData("GameName", "12", "GameName", "12")]
    [InlineData("InitIP", "\"\"", "InitIP", "")]
    [InlineData("ImageCacheMaxSide", "\"2048\"", "ImageCacheMaxSide", "2048")]
    public void Values_convert_from_json_or_text(string key, string json, string field, string expected)
    {
        LaunchConfig.Apply(With(key, json), Now);
        // Convert.ToString yields True or False for booleans and the member name for enums, so one
        // text comparison serves every field type.
        Assert.Equal(expected, Convert.ToString(Field(field)));
    }

    /// <summary>
    /// Besides wrong types, the rows cover values outside a range: 3 and 0 are no valid ResType and
    /// LuaType, 99999999999 exceeds a 32-bit integer, and an image side of 0 is refused. Enum names
    /// such as AB are refused too; only their numbers count.
    /// </summary>
    [Theory]
    [InlineData("UseSDK", "\"yes\"")]
    [InlineData("UseSDK", "1")]
    [InlineData("ShowLog", "\"\"")]
    [InlineData("ShowGM", "{}")]
    [InlineData("ResType", "3")]
    [InlineData("LuaType", "0")]
    [InlineData("LuaType", "\"AB\"")]
    [InlineData("packageResLv", "2.5")]
    [InlineData("packageResLv", "\"two\"")]
    [InlineData("packageResDownLv", "true")]
    [InlineData("packageResDownLv", "99999999999")]
    [InlineData("LogLevel", "\"high\"")]
    [InlineData("MiniGame", "\"maybe\"")]
    [InlineData("SaveData", "[]")]
    [InlineData("ImageCacheMaxSide", "0")]
    public void A_value_that_does_not_convert_names_its_key_and_changes_nothing(string key, string json)
    {
        var e = Assert.Throws<ConfigException>(() => LaunchConfig.Apply(With(key, json), Now));
        Assert.Equal(key, e.Key);
        Assert.Contains(key, e.Message);
        // The other keys in the object were all valid, so this catches an Apply that writes fields
        // before it has checked everything.
        AssertUnchanged();
    }

    [Theory]
    [InlineData("UseSDK")]
    [InlineData("UseInit")]
    [InlineData("ShowLog")]
    [InlineData("ShowFPS")]
    [InlineData("ShowGM")]
    [InlineData("ResType")]
    [InlineData("LuaType")]
    [InlineData("UpdateRes")]
    [InlineData("packageResLv")]
    [InlineData("packageResDownLv")]
    public void A_missing_or_null_required_key_is_named(string key)
    {
        // Covers both ways a value can be lacking: the key is gone, or it is present with a JSON
        // null.
        foreach (var config in new[] { With(key, null), With(key, "null") })
        {
            var e = Assert.Throws<ConfigException>(() => LaunchConfig.Apply(config, Now));
            Assert.Equal(key, e.Key);
            Assert.Contains($"\"{key}\"", e.Message);
            AssertUnchanged();
        }
    }

    [Fact]
    public void The_first_bad_key_in_reading_order_is_named()
    {
        // Both keys are bad, and ShowGM is reported because it is read before packageResLv.
        // Changing the reading order in Apply would change the reported key.
        var config = Valid();
        config["packageResLv"] = "x";
        config.Remove("ShowGM");
        Assert.Equal("ShowGM", Assert.Throws<ConfigException>(() => LaunchConfig.Apply(config, Now)).Key);
    }

    /// <summary>
    /// An array, a cut-off object, an empty text and an object with a duplicate key all fail as a
    /// whole, so there is no single key to name.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"UseSDK\": tru")]
    [InlineData("")]
    [InlineData("{\"UseSDK\": true, \"UseSDK\": false}")]
    public void A_text_that_is_not_a_json_object_is_a_config_error_without_key(string text)
    {
        var e = Assert.Throws<ConfigException>(() => LaunchConfig.Apply(text));
        Assert.Null(e.Key);
        AssertUnchanged();
    }

    /// <summary>
    /// The result is the larger of the two levels: 2 with a package level of 5 becomes 5, while 7
    /// stays 7.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 5)]
    [InlineData(7, 5, 7)]
    [InlineData(5, 5, 5)]
    public void The_download_level_is_raised_to_the_package_level(int downLevel, int level, int expected)
    {
        var config = Valid();
        config["packageResDownLv"] = downLevel;
        config["packageResLv"] = level;
        LaunchConfig.Apply(config, Now);
        Assert.Equal((level, expected), (GameSetting.packageLv, GameSetting.packageDownLv));
    }

    /// <summary>
    /// With 15 days allowed, a date 15 days back is still within the period although the clock
    /// stands at 15:30, because only whole days count; 16 is the first to exceed it.
    /// </summary>
    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    public void The_review_times_out_after_more_whole_days_than_allowed(int daysAgo, bool timedOut)
    {
        var config = Valid();
        // The format drops the time of day, so the parsed PackTime is midnight of that date.
        config["Time"] = Now.AddDays(-daysAgo).ToString("yyyyMMdd");
        config["Days"] = "15";
        LaunchConfig.Apply(config, Now);
        Assert.Equal(Now.Date.AddDays(-daysAgo), GameSetting.PackTime);
        Assert.Equal(15, GameSetting.AuditDay);
        Assert.Equal(timedOut, GameSetting.IsAuditTimeOut);
    }

    [Fact]
    public void A_time_out_once_set_is_never_cleared_and_an_unreadable_time_counts_from_the_earliest_date()
    {
        var config = Valid();
        // An unreadable date raises no error but becomes DateTime.MinValue, which lies far more
        // than 15 days back and so times out.
        config["Time"] = "not a date";
        config["Days"] = 15;
        LaunchConfig.Apply(config, Now);
        Assert.Equal(DateTime.MinValue, GameSetting.PackTime);
        Assert.True(GameSetting.IsAuditTimeOut);

        // Today's date alone would not time out, so the flag can only still be true because Apply
        // never resets it.
        config["Time"] = Now.ToString("yyyyMMdd");
        LaunchConfig.Apply(config, Now);
        Assert.True(GameSetting.IsAuditTimeOut);
    }

    [Fact]
    public void Days_is_required_with_time_and_ignored_without()
    {
        var config = Valid();
        config["Time"] = "20250101";
        Assert.Equal("Days", Assert.Throws<ConfigException>(() => LaunchConfig.Apply(config, Now)).Key);
        AssertUnchanged();

        config.Remove("Time");
        // Without Time the Days value is not read at all: the bad text raises no error and
        // AuditDay keeps its default of 15.
        config["Days"] = "not a number";
        LaunchConfig.Apply(config, Now);
        Assert.Equal(15, GameSetting.AuditDay);
    }

    [Fact]
    public void The_log_text_masks_the_signing_key()
    {
        var config = Valid();
        config["InitSignKey"] = "secretkey12345";
        var text = LaunchConfig.ToLogText(config);
        Assert.DoesNotContain("secretkey12345", text);
        Assert.Contains("\"InitSignKey\":\"***\"", text);
        Assert.Contains("\"Channel\":\"store\"", text);
        // Masking affects the text only; the configuration passed in still holds the key for the
        // later Apply.
        Assert.Equal("secretkey12345", (string?)config["InitSignKey"]);
    }

    [Fact]
    public void The_kept_configuration_shows_the_scripts_no_secret()
    {
        var config = Valid();
        // Every secret gets the same recognisable prefix, so one search of the script's view finds
        // any that leaks, including keys added to SecretKeys later.
        foreach (var key in LaunchConfig.SecretKeys) config[key] = "secret-" + key;

        LaunchConfig.Apply(config, Now);

        Assert.Equal(("secret-InitSignKey", "secret-KorvaneAppSecret"), (GameSetting.InitSignKey, GameSetting.KorvaneAppSecret));
        // Asks through a real Lua state, since what matters is the text a script gets and not what
        // C# code can read.
        using var lua = new Lua.Core.LuaState();
        lua.Bind(typeof(GameSetting).Assembly);
        Assert.True(lua.DoString("return tostring(GameSetting.GameSettingData)", out string? seen, "test"), lua.LastError);
        // Shows that the script did receive the configuration, so the check for secrets does not
        // pass on an empty text.
        Assert.Contains("Testgame", seen);
        Assert.DoesNotContain("secret-", seen);
    }

    /// <summary>A rejected configuration must leave the settings as they were.</summary>
    private static void AssertUnchanged()
    {
        // These are the defaults, and Valid holds a different value for each one, so even a
        // partial write is noticed. It works only while no Apply has succeeded earlier in the
        // test.
        Assert.Null(GameSetting.GameSettingData);
        Assert.Equal(("Selvara", "korvane"), (GameSetting.GameName, GameSetting.Channel));
        Assert.Equal((false, true, true), (GameSetting.UseSDK, GameSetting.UseInit, GameSetting.ShowLog));
        Assert.Equal((0, 0), (GameSetting.packageLv, GameSetting.packageDownLv));
        Assert.Equal(GameSetting.LoadResEnum.Raw, GameSetting.ResType);
    }
}
