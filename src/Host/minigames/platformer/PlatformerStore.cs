using Engine;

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

    public static int Get(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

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
