using Engine.Platform;

namespace Host.Minigames.Platformer;

/// <summary>The platformer's stored keys; every change is written to disk at once, so no progress lives only in memory.</summary>
internal static class PlatformerStore
{
    public const string IsFirstTimePlay = "IsFirstTimePlay";
    public const string PlayerLife = "PlayerLife";
    public const string PlayerKunai = "PlayerKunai";
    public const string PlayerStone = "PlayerStone";
    public const string ClearLevel = "clearLevel";

    public static readonly string[] AllKeys = [IsFirstTimePlay, PlayerLife, PlayerKunai, PlayerStone, ClearLevel];

    /// <summary>A stored count, kept in its range: no count below 0, no level cleared beyond the last.</summary>
    public static int Get(string key, int defaultValue)
    {
        var value = Preferences.GetInt(key, defaultValue);
        return key == ClearLevel ? Math.Clamp(value, 0, SelectSceneButtonScript.TOTAL_LEVELS) : Math.Max(0, value);
    }

    public static void Set(string key, int value)
    {
        Preferences.SetInt(key, value);
        Preferences.Save();
    }

    public static void DeleteAll()
    {
        foreach (var key in AllKeys) Preferences.DeleteKey(key);
        Preferences.Save();
    }
}
