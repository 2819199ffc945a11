/*
 * Checks that asset paths in a scene's fields are resolved to files below one content folder. The
 * test writes a picture, its sprite sheet, a controller and a sound, points the three file
 * resolvers at the folder, and then loads a scene whose SpriteHolder names them all. A path that
 * climbs out of the folder must leave its field null and log an error.
 */
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scenes;
using TestSupport;

namespace Engine.Tests.Scenes;

public sealed class SpriteHolder : Behaviour
{
    public Sprite? whole;
    public Sprite? part;
    public Sprite? outside;
    public AnimatorController? controller;
    public AudioClip? sound;
}

public class ContentFileAssetTests
{
    [Fact]
    public void Scene_fields_name_pictures_sheet_sprites_controllers_and_sounds_below_the_content_folder_only()
    {
        _ = new HeadlessRunner();
        using var folder = new TempFolder();
        var texture = new Texture(8, 4);
        Directory.CreateDirectory(folder.File("art"));
        File.WriteAllBytes(folder.File("art/sheet.png"), texture.EncodePng());
        // Sprite "b" is the right half of the 8 by 4 picture: x 4, y 0, 4 wide, 4 high. The part
        // after # in "art/sheet.png#b" picks it, while the bare path gives the whole picture.
        File.WriteAllText(folder.File("art/sheet.sheet.json"), """{ "pixelsPerUnit": 4, "sprites": [ { "name": "b", "rect": [4, 0, 4, 4], "pivot": [0.5, 0] } ] }""");
        File.WriteAllText(folder.File("art/c.controller.json"), """{ "clips": [ { "name": "A", "length": 1, "sprites": [ { "time": 0, "sprite": "art/sheet.png#b" } ] } ], "layers": [ { "states": ["A"] } ] }""");
        // These bytes are no playable sound; the test only expects them back unchanged in
        // EncodedData.
        File.WriteAllBytes(folder.File("art/s.wav"), [1, 2, 3]);
        // The file really exists, so a null field shows that the path was refused and not merely
        // that nothing was found.
        File.WriteAllBytes(folder.File("../outside.png"), texture.EncodePng());
        SpriteSheetFiles.ResolveFilesUnder(folder.Path);
        AnimatorControllerFiles.ResolveFilesUnder(folder.Path);
        SoundFiles.ResolveFilesUnder(folder.Path);
        var log = new LogRecorder();

        SceneSerializer.Load("""
        { "objects": [ { "name": "H", "components": [ { "type": "Engine.Tests.Scenes.SpriteHolder", "fields": {
          "whole": { "asset": "art/sheet.png" }, "part": { "asset": "art/sheet.png#b" }, "outside": { "asset": "../outside.png" },
          "controller": { "asset": "art/c.controller.json" }, "sound": { "asset": "art/s.wav" } } } ] } ] }
        """, null, "test");
        var h = GameObject.Find("H")!.GetComponent<SpriteHolder>()!;

        Assert.Equal(new Rect(0, 0, 8, 4), h.whole!.Rect);
        Assert.Equal(new Rect(4, 0, 4, 4), h.part!.Rect);
        Assert.Equal(4, h.part.PixelsPerUnit);
        Assert.Null(h.outside);
        Assert.Contains(log.Errors, e => e.Contains("outside.png"));
        // The controller's clip names the same sprite path as the scene, and both must get one
        // shared instance.
        Assert.Same(h.part, h.controller!.AnimationClips[0].SpriteKeys[0].Sprite);
        Assert.Equal([1, 2, 3], h.sound!.EncodedData);
        // This picture lies beside the temporary folder, not in it, so it is deleted separately.
        File.Delete(folder.File("../outside.png"));
    }
}
