/*
 * Registers a resolver that turns a scene field's path into a sprite cut from a PNG under the
 * given folder. Its closure holds two caches: textures by full file path, so that sprites of one
 * sheet share a texture, and sprites by the path as requested. FromSheet runs only when the sprite
 * cache misses, and parses the sheet's JSON anew each time.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Sprites from picture files of a content folder for scene fields: <c>"pictures/title.png"</c> is the whole
/// picture, <c>"sheets/hero.png#run1"</c> the named sprite of the sheet file beside it ("hero.sheet.json", described
/// in docs/animator-controllers.md). Each picture is read once per frame loop.
/// </summary>
public static class SpriteSheetFiles
{
    public static void ResolveFilesUnder(string folder)
    {
        var textures = new Dictionary<string, Texture?>(StringComparer.Ordinal);
        var sprites = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        AssetResolvers.Register<Sprite>(path =>
        {
            if (sprites.TryGetValue(path, out var known)) return known;
            // For "sheets/hero.png#run1" the index is 15: the file is the first 15 characters, the
            // sprite name is "run1".
            var hash = path.IndexOf('#');
            var file = hash < 0 ? path : path[..hash];
            if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || ContentPaths.Under(folder, file) is not { } full) return null;
            if (!textures.TryGetValue(full, out var texture))
            {
                // A missing picture is stored as null, so later requests don't look on disk again.
                textures[full] = texture = File.Exists(full) ? Texture.FromImage(File.ReadAllBytes(full), Path.GetFileNameWithoutExtension(full)) : null;
                if (texture is not null) texture.FilterMode = FilterMode.Point;
            }
            if (texture is null) return null;
            var sprite = hash < 0 ? Sprite.Create(texture) : FromSheet(texture, Path.ChangeExtension(full, ".sheet.json"), path[(hash + 1)..]);
            // Null is kept too when the sheet or name is missing; an exception from FromSheet
            // leaves no entry, so the next request parses again.
            sprites[path] = sprite;
            return sprite;
        });
    }

    private static Sprite? FromSheet(Texture texture, string sheet, string name)
    {
        if (!File.Exists(sheet)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(sheet));
        var ppu = doc.RootElement.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        foreach (var e in doc.RootElement.GetProperty("sprites").EnumerateArray())
        {
            // Names match by exact case, and the first match wins.
            if (e.GetProperty("name").GetString() != name) continue;
            // Needs at least four numbers; a shorter array throws at the indexing below.
            var r = e.GetProperty("rect").EnumerateArray().Select(x => x.GetSingle()).ToArray();
            var pivot = e.TryGetProperty("pivot", out var pv) ? pv.EnumerateArray().Select(x => x.GetSingle()).ToArray() : [0.5f, 0.5f];
            return Sprite.Create(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1]), ppu, name: name);
        }
        return null;
    }
}
