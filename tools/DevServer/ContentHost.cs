using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// The content host: files of one folder (what the bundle builder writes with --host) under "/cdn/Android/",
/// the folder the game asks for. Names are plain file names, or paths of plain names below the folder
/// (the language tables live in "Language/").
/// </summary>
public sealed class ContentHost(string folder)
{
    public const string Prefix = "/cdn/Android/";

    public async Task HandleAsync(HttpContext context)
    {
        var name = (context.Request.Path.Value ?? "")[Prefix.Length..];
        var parts = name.Split('/');
        var path = Path.Combine([folder, .. parts]);
        if (parts.Any(p => p.Length == 0 || p.StartsWith('.') || p.Contains('\\')) || !File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path);
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }
}
