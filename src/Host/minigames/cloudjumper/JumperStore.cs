using Engine.Platform;

namespace Host.Minigames.CloudJumper;

/// <summary>Reads and writes the game's integer keys; every change is written to disk at once.</summary>
internal static class JumperStore
{
    public static int Get(string key) => Preferences.GetInt(key, 0);

    public static void Set(string key, int value)
    {
        Preferences.SetInt(key, value);
        Preferences.Save();
    }

    /// <summary>The three difficulties with their flag, best-score and best-coin keys, in the order easy, medium, hard.</summary>
    public static IEnumerable<(string Flag, string HighScore, string Coin)> Difficulties
    {
        get
        {
            yield return (GamePreference.Easy, GamePreference.EasyHighScore, GamePreference.EasyCoin);
            yield return (GamePreference.Medium, GamePreference.MediumHighScore, GamePreference.MediumCoin);
            yield return (GamePreference.Hard, GamePreference.HardHighScore, GamePreference.HardCoin);
        }
    }
}
