namespace Host.Minigames.CloudJumper;

/// <summary>The cloud jumper's scenes; their pictures and sounds are resolved with the platformer's, under the package.</summary>
public static class CloudJumperContent
{
    public static readonly string[] Scenes = ["MainMenu", "GamePlay", "highScore", "option"];
}
