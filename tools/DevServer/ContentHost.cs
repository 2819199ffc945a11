using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// The content host: files of one folder (what the bundle builder writes with --host) under "/cdn/Android/",
/// the folder the game asks for. Only plain file names are served.
/// </summary>
public sealed class ContentHost(string folder)
{
    public const string Prefix = "/cdn/Android/";

    public async Task HandleAsync(HttpContext context)
    {
        var name = (context.Request.Path.Value ?? "")[Prefix.Length..];
        var path = Path.Combine(folder, name);
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.StartsWith('.') || !File.Exists(path))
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
