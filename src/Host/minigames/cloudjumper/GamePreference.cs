using Engine.Core;

namespace Host.Minigames.CloudJumper;

/// <summary>The game's stored keys; on the title, it sets "Easy" when no difficulty has been chosen yet.</summary>
public sealed class GamePreference : Behaviour
{
    public static string Easy = "Easy";
    public static string Medium = "Medium";
    public static string Hard = "Hard";
    public static string EasyHighScore = "EasyHighScore";
    public static string MediumHighScore = "MediumHighScore";
    public static string HardHighScore = "HardHighScore";
    public static string EasyCoin = "EasyCoin";
    public static string MediumCoin = "MediumCoin";
    public static string HardCoin = "HardCoin";
    public static string Music = "Music";

    protected override void Start()
    {
        if (JumperStore.Get(Easy) == 0 && JumperStore.Get(Medium) == 0 && JumperStore.Get(Hard) == 0) JumperStore.Set(Easy, 1);
    }
}
