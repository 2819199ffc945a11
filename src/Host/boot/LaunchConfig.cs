/*
 * Turns the configuration text into GameSetting values in two phases, so that faults surface
 * before the first setting is written. Parse makes the JSON object, Read converts its keys through
 * Reader into a Values, and Values.ApplyTo copies them into the static settings.
 * GameStart.ReadConfiguration calls Parse, ToLogText and Apply in that order and shows the player
 * a notice on ConfigException. Apply changes the object it is given: it removes the secrets and
 * keeps the rest as GameSettingData.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Host.Boot;

/// <summary>
/// Reads the launch configuration (config.json) into <see cref="GameSetting"/>.
/// All keys are read and converted first; only a configuration without faults is applied, so a bad file
/// leaves every setting (and <see cref="GameSetting.GameSettingData"/>) as it was and throws a
/// <see cref="ConfigException"/> naming the first bad key in the order below.
/// </summary>
/// <remarks>
/// Booleans are JSON true/false or the texts "true"/"false" in any case; integers are decimal text or JSON
/// numbers; a key holding JSON null counts as absent. Optional keys may be absent, but when present they must convert.
/// "Time" is read as yyyyMMdd on the Gregorian calendar whatever the user's locale.
/// </remarks>
public static class LaunchConfig
{
    /// <summary>Keys whose values must not appear in a log line.</summary>
    public static readonly IReadOnlySet<string> SecretKeys = new HashSet<string> { "InitSignKey", "BundleKey", "ScrambleFallbackKey", "KorvaneAppSecret" };

    /// <summary>Parses and applies a configuration text.</summary>
    public static void Apply(string jsonText) => Apply(Parse(jsonText));

    public static void Apply(JsonObject config) => Apply(config, DateTime.Now);

    /// <summary>
    /// The time is a parameter so that the audit check depends on the arguments alone. The caller's
    /// object loses its secret keys here; applying it a second time leaves the secret settings as
    /// the first time set them, because absent keys are skipped.
    /// </summary>
    internal static void Apply(JsonObject config, DateTime now)
    {
        // Read must finish before ApplyTo starts, because its exceptions are what keeps a bad file
        // from being half applied.
        var values = Read(config);
        values.ApplyTo(now);
        // The kept object is open to the scripts: the secrets live only in their hidden settings.
        foreach (var key in SecretKeys) config.Remove(key);
        // The same instance is kept, not a copy, so later changes to config by the caller show in
        // GameSettingData.
        GameSetting.GameSettingData = config;
    }

    public static JsonObject Parse(string jsonText)
    {
        JsonNode? root;
        try
        {
            root = JsonText.Parse(jsonText);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            throw new ConfigException(null, $"The launch configuration is not valid JSON: {e.Message}");
        }
        // The JSON text null parses to a null root and "[]" to an array; the cast turns both into
        // null and so into this exception.
        return root as JsonObject ?? throw new ConfigException(null, "The launch configuration is not a JSON object.");
    }

    /// <summary>The configuration as text for the log, with the values of <see cref="SecretKeys"/> masked.</summary>
    public static string ToLogText(JsonObject config)
    {
        // Masking works on a clone, since the caller still has to apply the real values from
        // config.
        var copy = (JsonObject)config.DeepClone();
        foreach (var key in SecretKeys)
            if (copy.ContainsKey(key)) copy[key] = "***";
        return copy.ToJsonString();
    }

    private static Values Read(JsonObject config)
    {
        var r = new Reader(config);
        // Initializers run in the order written, which decides the key a ConfigException names
        // when several are bad. Moving a line changes that report.
        var v = new Values
        {
            GameName = r.Text("GameName"),
            Channel = r.Text("Channel"),
            DevelopEnv = r.Text("DevelopEnv"),
            LocalEnv = r.Text("LocalEnv"),
            UseSDK = r.RequiredBool("UseSDK"),
            UseInit = r.RequiredBool("UseInit"),
            ShowLog = r.RequiredBool("ShowLog"),
            ShowFPS = r.RequiredBool("ShowFPS"),
            ShowGM = r.RequiredBool("ShowGM"),
            ResType = r.RequiredEnum<GameSetting.LoadResEnum>("ResType"),
            LuaType = r.RequiredEnum<GameSetting.LoadLuaEnum>("LuaType"),
            UpdateRes = r.RequiredBool("UpdateRes"),
            InitDomain = r.OptionalText("InitDomain"),
            CDNUrl = r.OptionalText("CDNUrl"),
            InitIP = r.OptionalText("InitIP"),
            LogLevel = r.OptionalInt("LogLevel"),
            PackageLv = r.RequiredInt("packageResLv"),
            PackageDownLv = r.RequiredInt("packageResDownLv"),
            InitAuditDomain = r.OptionalText("InitAuditDomain"),
            Time = r.OptionalText("Time"),
            MiniGame = r.OptionalBool("MiniGame"),
            SaveData = r.OptionalBool("SaveData"),
            InitSignKey = r.OptionalText("InitSignKey"),
            DefaultGameCode = r.OptionalText("DefaultGameCode"),
            BundleKey = r.OptionalText("BundleKey"),
            ScrambleFallbackKey = r.OptionalText("ScrambleFallbackKey"),
            ManifestPublicKey = r.OptionalText("ManifestPublicKey"),
            KorvaneAppId = r.OptionalText("KorvaneAppId"),
            KorvaneAppSecret = r.OptionalText("KorvaneAppSecret"),
            ImageCacheMaxSide = r.OptionalPositiveInt("ImageCacheMaxSide"),
        };
        // "Days" is required only together with "Time"; without "Time" it is not read, and even a
        // malformed value goes unnoticed.
        if (v.Time is not null) v.AuditDay = r.RequiredInt("Days");
        return v;
    }

    private sealed class Values
    {
        public required string GameName, Channel, DevelopEnv, LocalEnv;
        public required bool UseSDK, UseInit, ShowLog, ShowFPS, ShowGM, UpdateRes;
        public required GameSetting.LoadResEnum ResType;
        public required GameSetting.LoadLuaEnum LuaType;
        public required int PackageLv, PackageDownLv;
        /// <summary>
        /// Null in the nullable fields means that the key was absent, and ApplyTo then leaves the
        /// setting at its earlier value.
        /// </summary>
        public string? InitDomain, CDNUrl, InitIP, InitAuditDomain, Time, InitSignKey, DefaultGameCode, BundleKey, ScrambleFallbackKey, ManifestPublicKey,
            KorvaneAppId, KorvaneAppSecret;
        public int? LogLevel, ImageCacheMaxSide;
        public bool? MiniGame, SaveData;
        public int AuditDay;

        public void ApplyTo(DateTime now)
        {
            GameSetting.GameName = GameName;
            GameSetting.Channel = Channel;
            GameSetting.DevelopEnv = DevelopEnv;
            GameSetting.LocalEnv = LocalEnv;
            GameSetting.UseSDK = UseSDK;
            GameSetting.UseInit = UseInit;
            GameSetting.ShowLog = ShowLog;
            GameSetting.ShowFPS = ShowFPS;
            GameSetting.ShowGM = ShowGM;
            GameSetting.ResType = ResType;
            GameSetting.LuaType = LuaType;
            GameSetting.UpdateRes = UpdateRes;
            // Only null is skipped: a key present with an empty text overwrites the setting, and
            // so does an object or array, which JsonText.Of turns into an empty text.
            if (InitDomain is not null) GameSetting.InitDomain = InitDomain;
            if (CDNUrl is not null) GameSetting.CDNUrl = CDNUrl;
            if (InitIP is not null) GameSetting.InitIP = InitIP;
            if (LogLevel is { } level) GameSetting.LogLevel = level;
            GameSetting.packageLv = PackageLv;
            // The download level is raised to at least the package level: 3 with a package level
            // of 5 gives 5, while 7 stays 7.
            GameSetting.packageDownLv = Math.Max(PackageDownLv, PackageLv);
            if (InitAuditDomain is not null) GameSetting.InitAuditDomain = InitAuditDomain;
            if (Time is not null) GameSetting.Time = Time;
            if (MiniGame is { } miniGame) GameSetting.MiniGame = miniGame;
            if (SaveData is { } saveData) GameSetting.SaveData = saveData;
            if (InitSignKey is not null) GameSetting.InitSignKey = InitSignKey;
            if (DefaultGameCode is not null) GameSetting.DefaultGameCode = DefaultGameCode;
            if (BundleKey is not null) GameSetting.BundleKey = BundleKey;
            if (ScrambleFallbackKey is not null) GameSetting.ScrambleFallbackKey = ScrambleFallbackKey;
            if (ManifestPublicKey is not null) GameSetting.ManifestPublicKey = ManifestPublicKey;
            if (KorvaneAppId is not null) GameSetting.KorvaneAppId = KorvaneAppId;
            if (KorvaneAppSecret is not null) GameSetting.KorvaneAppSecret = KorvaneAppSecret;
            if (ImageCacheMaxSide is { } maxSide) GameSetting.ImageCacheMaxSide = maxSide;
            if (Time is not null)
            {
                // An unreadable "Time" is no fault. It gives DateTime.MinValue, so the package
                // counts as hundreds of thousands of days old and the audit period as over, unless
                // "Days" is larger still.
                GameSetting.PackTime = DateTime.TryParseExact(Time, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var packTime)
                    ? packTime
                    : DateTime.MinValue;
                GameSetting.AuditDay = AuditDay;
                // Days drops the part of a day: with AuditDay 5, an age of 5 days 23 hours gives 5
                // and is still inside, 6 days is over. The flag is only raised here, not lowered
                // again.
                if ((now - GameSetting.PackTime).Days > AuditDay) GameSetting.IsAuditTimeOut = true;
            }
        }
    }

    private sealed class Reader(JsonObject config)
    {
        /// <summary>The value of a key, or null when it is absent or JSON null.</summary>
        private JsonNode? Node(string key) => config.TryGetPropertyValue(key, out var node) ? node : null;

        /// <summary>
        /// An absent key gives an empty text, so keys read this way cannot fail the configuration.
        /// </summary>
        public string Text(string key) => OptionalText(key) ?? "";

        public string? OptionalText(string key) => JsonText.Of(Node(key));

        /// <summary>
        /// Missing is thrown for an absent or null key only; a value of the wrong kind has already
        /// thrown Bad inside OptionalBool.
        /// </summary>
        public bool RequiredBool(string key) => OptionalBool(key) ?? throw Missing(key);

        public bool? OptionalBool(string key)
        {
            var node = Node(key);
            if (node is null) return null;
            if (node is JsonValue v)
            {
                switch (v.GetValueKind())
                {
                    case JsonValueKind.True: return true;
                    case JsonValueKind.False: return false;
                    // TryParse ignores case and surrounding spaces, so " True " is accepted. The
                    // text "1" fails the guard, leaves the switch and ends in Bad, as does the
                    // number 1.
                    case JsonValueKind.String when bool.TryParse(v.GetValue<string>(), out var b): return b;
                }
            }
            throw Bad(key, node, "true or false");
        }

        public int RequiredInt(string key) => OptionalInt(key) ?? throw Missing(key);

        public int? OptionalInt(string key)
        {
            var node = Node(key);
            if (node is null) return null;
            if (node is JsonValue v)
            {
                switch (v.GetValueKind())
                {
                    // The guard fails for a number that does not fit an int, such as 2.5 or
                    // 3000000000, which is then reported as Bad instead of being rounded or cut.
                    case JsonValueKind.Number when v.TryGetValue<int>(out var n): return n;
                    // Surrounding spaces and a leading sign are allowed, so " -3 " gives -3, but
                    // "1,000" is rejected.
                    case JsonValueKind.String when int.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n): return n;
                }
            }
            throw Bad(key, node, "an integer");
        }

        public int? OptionalPositiveInt(string key)
        {
            var n = OptionalInt(key);
            // Comparing null with 1 yields false, so an absent key passes through as null, while 0
            // and negative numbers throw.
            return n < 1 ? throw Bad(key, Node(key), "a positive integer") : n;
        }

        /// <summary>
        /// The key holds the member's number, as JSON number or text; a member's name fails in
        /// RequiredInt. T must have int as its underlying type, because IsDefined throws
        /// ArgumentException for a number of another type.
        /// </summary>
        public T RequiredEnum<T>(string key) where T : struct, Enum
        {
            var n = RequiredInt(key);
            return Enum.IsDefined(typeof(T), n) ? (T)Enum.ToObject(typeof(T), n) : throw Bad(key, Node(key), string.Join(" or ", Enum.GetValuesAsUnderlyingType<T>().Cast<int>()));
        }

        private static ConfigException Missing(string key) =>
            new(key, $"The launch configuration lacks the required key \"{key}\".");

        /// <summary>
        /// The message quotes the value and ReadConfiguration logs it. The keys in SecretKeys are
        /// read with OptionalText, which does not come here; reading one with a converting method
        /// would put its value in the log.
        /// </summary>
        private static ConfigException Bad(string key, JsonNode? node, string expected) =>
            new(key, $"The launch configuration key \"{key}\" holds {node?.ToJsonString()}, expected {expected}.");
    }
}
