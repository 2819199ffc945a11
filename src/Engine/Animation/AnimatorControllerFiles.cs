/*
 * Turns controller JSON into AnimatorController objects, either from text directly or through an
 * asset resolver that looks files up below a folder and remembers the outcome. Load opens the
 * document and hands each section to its own reader. The readers signal bad input by throwing, and
 * Load turns those exceptions into one logged error and a null result. Sprite paths are resolved
 * while a clip is being read, so the sprite resolver must be registered by then.
 */
using System.Text.Json;
using Engine.Assets;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Animator controllers as JSON files ("&lt;name&gt;.controller.json", described in docs/animator-controllers.md):
/// parameters, clips with their events and keys, and layers of states and transitions. Sprites of keys are
/// named by asset path and resolved as scene fields are.
/// </summary>
public static class AnimatorControllerFiles
{
    public const string Extension = ".controller.json";

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Makes scene fields of the controller type take <c>{"asset": "path"}</c> as a controller file below
    /// <paramref name="folder"/>; a path that leaves the folder names nothing. Each file is read once per frame
    /// loop and shared by every field naming it (each animator keeps its own state and parameters).
    /// </summary>
    public static void ResolveFilesUnder(string folder)
    {
        // Captured by the resolver below, so the cache lives as long as that registration, and
        // each call starts with an empty one.
        var loaded = new Dictionary<string, AnimatorController?>(StringComparer.Ordinal);
        AssetResolvers.Register<AnimatorController>(path =>
        {
            if (!path.EndsWith(Extension, StringComparison.Ordinal) || ContentPaths.Under(folder, path) is not { } full) return null;
            // A missing file or a failed load is stored as null too, so it is neither read nor
            // logged again through this resolver.
            if (!loaded.TryGetValue(full, out var controller)) loaded[full] = controller = File.Exists(full) ? Load(File.ReadAllText(full), full) : null;
            return controller;
        });
    }

    /// <summary>The controller the text describes; null (after logging why) when it is not a controller.</summary>
    public static AnimatorController? Load(string json, string source = "controller text")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            var root = doc.RootElement;
            var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "Controller" : Path.GetFileName(source);
            // ToArray runs the readers here, while the document is still open and inside the try;
            // a lazy sequence would throw later, past the catch.
            var parameters = Array(root, "parameters").Select(ReadParameter).ToArray();
            var clips = Array(root, "clips").Select(c => ReadClip(c, source)).ToArray();
            var layers = Array(root, "layers").Select(ReadLayer).ToArray();
            return new AnimatorController(name, clips) { Parameters = parameters, Layers = layers };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            EngineLog.LogError($"{source}: not an animator controller ({e.Message}); nothing was loaded.");
            return null;
        }
    }

    /// <summary>
    /// A missing property, or one that is not an array, counts as an empty list, which makes every
    /// section optional.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToArray() : [];

    /// <summary>
    /// For required texts: a missing property, a value of another type and an explicit null all
    /// throw exceptions that Load catches.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.GetProperty(name).GetString() ?? throw new FormatException($"'{name}' is null");

    private static AnimatorParameter ReadParameter(JsonElement e)
    {
        var kind = Text(e, "kind") switch
        {
            "number" => AnimatorParameterKind.Number,
            "flag" => AnimatorParameterKind.Flag,
            "trigger" => AnimatorParameterKind.Trigger,
            var other => throw new FormatException($"unknown parameter kind '{other}'"),
        };
        // "default" is read just for the kind it fits, so a trigger's is ignored and it starts
        // unset.
        var number = kind == AnimatorParameterKind.Number && e.TryGetProperty("default", out var d) ? d.GetSingle() : 0;
        var flag = kind == AnimatorParameterKind.Flag && e.TryGetProperty("default", out var f) && f.GetBoolean();
        return new AnimatorParameter(Text(e, "name"), kind, number, flag);
    }

    private static AnimationClip ReadClip(JsonElement e, string source)
    {
        var loops = !e.TryGetProperty("loops", out var l) || l.GetBoolean();
        var clip = new AnimationClip(Text(e, "name"), e.GetProperty("length").GetSingle()) { Loops = loops };
        foreach (var k in Array(e, "sprites"))
        {
            // An absent, null or unresolved sprite still yields a key, so from its time on the
            // clip shows no sprite instead of holding the previous one.
            Sprite? sprite = null;
            if (k.TryGetProperty("sprite", out var p) && p.GetString() is { } path)
            {
                sprite = AssetResolvers.Resolve(typeof(Sprite), path, out var error) as Sprite;
                if (sprite is null) EngineLog.LogError($"{source}: clip {clip.Name}: {error}");
            }
            clip.AddKey(new SpriteKey(k.GetProperty("time").GetSingle(), sprite));
        }
        foreach (var k in Array(e, "colors"))
        {
            var c = k.GetProperty("color").EnumerateArray().Select(x => x.GetSingle()).ToArray();
            // Alpha is optional: [1, 0.5, 0] gives an opaque orange, with 1 as the fourth value.
            clip.AddKey(new ColorKey(k.GetProperty("time").GetSingle(), new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1)));
        }
        foreach (var k in Array(e, "events"))
        {
            // An event may carry all three values; AnimationEvents picks one by the parameter type
            // of the method it finds.
            clip.AddEvent(new AnimationEvent(k.GetProperty("time").GetSingle(), Text(k, "function"))
            {
                IntParameter = k.TryGetProperty("int", out var i) ? i.GetInt32() : 0,
                FloatParameter = k.TryGetProperty("float", out var f) ? f.GetSingle() : 0,
                StringParameter = k.TryGetProperty("string", out var s) ? s.GetString() ?? "" : "",
            });
        }
        return clip;
    }

    /// <summary>
    /// The order of "states" matters, because the animator starts a layer in its first state.
    /// </summary>
    private static AnimatorControllerLayer ReadLayer(JsonElement e) =>
        new(e.TryGetProperty("name", out var n) ? n.GetString() ?? "Base" : "Base", Array(e, "states").Select(s => s.GetString()!))
        {
            // File order is kept as priority: the animator takes the first transition that holds,
            // trying those from any state before the others.
            Transitions = Array(e, "transitions").Select(ReadTransition).ToArray(),
        };

    private static AnimatorTransition ReadTransition(JsonElement e)
    {
        var from = e.TryGetProperty("from", out var f) ? f.GetString() : null;
        var conditions = Array(e, "when").Select(c =>
        {
            var test = Text(c, "test") switch
            {
                "set" => ConditionTest.IsSet,
                "clear" => ConditionTest.IsClear,
                "greater" => ConditionTest.Greater,
                "less" => ConditionTest.Less,
                var other => throw new FormatException($"unknown condition test '{other}'"),
            };
            // Without "value" the threshold is 0, so a bare "greater" holds for any number above
            // zero.
            return new TransitionCondition(Text(c, "parameter"), test, c.TryGetProperty("value", out var v) ? v.GetSingle() : 0);
        }).ToArray();
        // Measured in plays of the clip: 0.5 on a 2-second clip allows the transition after 1
        // second, and 2 after two full loops.
        float? exit = e.TryGetProperty("exitTime", out var x) && x.ValueKind == JsonValueKind.Number ? x.GetSingle() : null;
        // A missing or null "from" and the word "any" all mean any state, so a state actually
        // named "any" cannot be given as a source.
        return new AnimatorTransition(from == "any" ? null : from, Text(e, "to"), conditions) { ExitTime = exit };
    }
}
