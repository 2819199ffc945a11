/*
 * Serves two generated PNG images by exact path and answers 404 for other paths that reach it.
 * Each image is encoded on its first request through a Lazy, and the same bytes are reused
 * afterwards, even when first requests overlap.
 */
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>The logo and background of the loading screen, drawn once in code and served as PNG files.</summary>
public static class LoadingPictures
{
    public const string Folder = "/pictures/";
    public const string LogoPath = Folder + "logo.png";
    public const string BackgroundPath = Folder + "background.png";

    private static readonly Lazy<byte[]> Logo = new(() => Png.Encode(320, 160, (x, y) =>
    {
        // A gold disc on a dark blue plate.
        var dx = x - 160; var dy = y - 80;
        // Compares squared distances, so no root is needed: 59 pixels from the centre gives 3481 <
        // 3600, gold; 60 gives 3600, the plate.
        return dx * dx + dy * dy < 60 * 60 ? ((byte)230, (byte)180, (byte)60) : ((byte)30, (byte)40, (byte)90);
    }));

    /// <summary>
    /// Integer division keeps the channels within a byte: the bottom right pixel (719, 1279) gives
    /// 79, 139, 169.
    /// </summary>
    private static readonly Lazy<byte[]> Background = new(() => Png.Encode(720, 1280, (x, y) =>
        ((byte)(20 + y * 60 / 1280), (byte)(40 + y * 100 / 1280), (byte)(90 + x * 80 / 720))));

    public static Task HandleAsync(HttpContext context)
    {
        var body = context.Request.Path.Value switch
        {
            LogoPath => Logo.Value,
            BackgroundPath => Background.Value,
            _ => null,
        };
        if (body is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        context.Response.ContentType = "image/png";
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}
