using Engine.Animation;
using Engine.Assets;
using Engine.Platform;
using Engine.Scenes;

namespace Host.Minigames.Platformer;

/// <summary>The platformer's scenes name their pictures, controllers and sounds by paths in the application package.</summary>
public static class PlatformerContent
{
    public static readonly string[] Scenes = ["MG1_MainMenu", "MG1_LevelSelect", "MG1_Level1"];

    /// <summary>Makes scene fields resolve the package's sprite sheets, controllers and sounds.</summary>
    public static void ResolveAssets()
    {
        var root = Application.StreamingAssetsPath;
        SpriteSheetFiles.ResolveFilesUnder(root);
        AnimatorControllerFiles.ResolveFilesUnder(root);
        Engine.Assets.SoundFiles.ResolveFilesUnder(root);
        // Scene files name the game's components by short name; make sure this assembly is scanned.
        ComponentTypes.Register(typeof(Player));
    }
}
