/*
 * Answers signed form requests on one script path, choosing the action by the query's "s" value.
 * Both actions keep the same order: read the form, check the sign built from its time value and
 * the shared key, then write JSON. Refusals go through Answer, which also logs them to the error
 * stream. The init action touches the data file only after the sign has passed, while the loading
 * action builds its reply from the base URL alone.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// The init API: the signed init request answered with the data file's object (read afresh for every request,
/// so that a developer can switch review, test channel, content host and log switches while the game runs),
/// and the signed loading-picture request.
/// </summary>
public sealed class InitApi(DevServerOptions options, string baseUrl)
{
    public const string ScriptPath = "/index.php";
    public const string InitAction = "game/index/init";
    public const string LoadingAction = "game/index/loading";
    public const string InitPath = ScriptPath + "?s=" + InitAction;
    public const string LoadingPath = ScriptPath + "?s=" + LoadingAction;

    /// <summary>Replaced, in the data file's texts, by this server's base URL.</summary>
    public const string ServerPlaceholder = "{server}";

    /// <summary>
    /// A missing "s" reads as an empty string, matches neither action and gets the 404 answer; the
    /// match is case-sensitive.
    /// </summary>
    public Task HandleAsync(HttpContext context) => context.Request.Query["s"].ToString() switch
    {
        InitAction => InitAsync(context),
        LoadingAction => LoadingAsync(context),
        _ => Answer(context, StatusCodes.Status404NotFound, "unknown action"),
    };

    private async Task InitAsync(HttpContext context)
    {
        var form = await ReadFormAsync(context);
        if (form is null) { await Answer(context, StatusCodes.Status400BadRequest, "expected a form POST"); return; }
        var time = form["time"].ToString();
        // The signed text has no separator: time "1700000000" with key "k" is signed as
        // "1700000000k".
        if (!IsSigned(time, form["sign"].ToString(), time + options.SignKey))
        {
            await Answer(context, StatusCodes.Status403Forbidden, "sign mismatch");
            return;
        }
        JsonObject data;
        try
        {
            // Loaded before any part of the response is written, so a missing, locked or malformed
            // file can still become a clean 500 answer and the server keeps running for the next
            // request.
            data = ReadData();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Console.Error.WriteLine($"init: cannot use {options.DataPath}: {e.Message}");
            await Answer(context, StatusCodes.Status500InternalServerError, "init data unavailable");
            return;
        }
        Console.WriteLine($"init: channel={form["channel"]} language={form["language"]} verstionCode={form["verstionCode"]} env={form["env"]} system={form["system"]}");
        await WriteJson(context, StatusCodes.Status200OK, new JsonObject { ["code"] = 200, ["msg"] = "ok", ["data"] = data });
    }

    private async Task LoadingAsync(HttpContext context)
    {
        var form = await ReadFormAsync(context);
        if (form is null) { await Answer(context, StatusCodes.Status400BadRequest, "expected a form POST"); return; }
        var time = form["time"].ToString();
        // Unlike init, the channel comes first: channel "7", time "1700000000" and key "k" are
        // signed as "71700000000k". A missing channel adds nothing to the text.
        if (!IsSigned(time, form["sign"].ToString(), form["channel"] + time + options.SignKey))
        {
            await Answer(context, StatusCodes.Status403Forbidden, "sign mismatch");
            return;
        }
        await WriteJson(context, StatusCodes.Status200OK, new JsonObject
        {
            ["code"] = 200,
            ["data"] = new JsonObject
            {
                ["game_logo"] = baseUrl + LoadingPictures.LogoPath,
                ["loading_page_image"] = new JsonArray(new JsonObject { ["resource_url"] = baseUrl + LoadingPictures.BackgroundPath }),
                ["login_background_image"] = "",
            },
        });
    }

    /// <summary>The data file's object with the server placeholder filled in.</summary>
    /// <exception cref="InvalidDataException">The file holds JSON other than an object.</exception>
    public JsonObject ReadData()
    {
        // Comments are allowed in the file, but trailing commas still raise JsonException. A file
        // holding just null parses to a null root, which the next check rejects along with arrays
        // and plain values.
        var root = JsonNode.Parse(File.ReadAllText(options.DataPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        if (root is not JsonObject data) throw new InvalidDataException("the file must hold a JSON object");
        FillPlaceholders(data);
        return data;
    }

    /// <summary>
    /// Walks the tree depth first and edits it in place, replacing string values and descending
    /// into objects and arrays. Property names are left as they are, and numbers, booleans and
    /// nulls pass through unchanged.
    /// </summary>
    private void FillPlaceholders(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                // ToArray takes a snapshot because assigning o[key] changes the object, which must
                // not happen while it is being enumerated.
                foreach (var (key, value) in o.ToArray())
                    if (Filled(value) is { } text) o[key] = text; else if (value is not null) FillPlaceholders(value);
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                    if (Filled(a[i]) is { } text) a[i] = text; else if (a[i] is { } item) FillPlaceholders(item);
                break;
        }
    }

    private string? Filled(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var text) ? text.Replace(ServerPlaceholder, baseUrl, StringComparison.Ordinal) : null;

    /// <summary>The time is whole Unix seconds and the sign the lower-case hexadecimal MD5 of the signed text.</summary>
    private static bool IsSigned(string time, string sign, string signedText)
    {
        // NumberStyles.None admits digits only: "1700000000" passes, while "", "-5", " 5" and a
        // number too big for a long are refused.
        if (!long.TryParse(time, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)) return false;
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signedText))));
        // Spans of different length compare as unequal without an exception, so a missing sign is
        // simply refused. The comparison is by byte, so upper-case hexadecimal does not match
        // either.
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(sign));
    }

    /// <summary>
    /// Null stands for a content type that is not a form; both actions turn it into a 400 answer.
    /// </summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext context) =>
        context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted) : null;

    private static Task Answer(HttpContext context, int status, string message)
    {
        Console.Error.WriteLine($"{context.Request.Path}{context.Request.QueryString}: {status} {message}");
        return WriteJson(context, status, new JsonObject { ["code"] = status, ["msg"] = message });
    }

    private static async Task WriteJson(HttpContext context, int status, JsonObject body)
    {
        var bytes = Encoding.UTF8.GetBytes(body.ToJsonString());
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
