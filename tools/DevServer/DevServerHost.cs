using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebSockets;
using Microsoft.Extensions.DependencyInjection;

namespace DevServer;

/// <summary>
/// The local stand-in for the game's web services on 127.0.0.1: the init API, the loading pictures and a
/// WebSocket echo.
/// Requests are dispatched by path, so further folders (the content host) can be added beside them.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ContentHost? _content;

    private DevServerHost(WebApplication app, string baseUrl, InitApi initApi, ContentHost? content)
    {
        _app = app;
        _content = content;
        BaseUrl = baseUrl;
        Init = initApi;
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public InitApi Init { get; }

    /// <summary>The URL of the init endpoint, as the game's InitDomain setting names it.</summary>
    public string InitUrl => BaseUrl + InitApi.InitPath;

    public static async Task<DevServerHost> StartAsync(DevServerOptions options)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        builder.Services.AddWebSockets(_ => { });
        var app = builder.Build();
        DevServerHost? host = null;
        app.UseWebSockets();
        app.Run(context => host!.HandleAsync(context));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');
        host = new DevServerHost(app, address, new InitApi(options, address), options.ContentFolder is { } folder ? new ContentHost(folder) : null);
        return host;
    }

    private Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (path == InitApi.ScriptPath) return Init.HandleAsync(context);
        if (path == EchoSocket.Path) return EchoSocket.HandleAsync(context);
        if (path.StartsWith(LoadingPictures.Folder, StringComparison.Ordinal)) return LoadingPictures.HandleAsync(context);
        if (_content is not null && path.StartsWith(ContentHost.Prefix, StringComparison.Ordinal)) return _content.HandleAsync(context);
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(limit.Token);
        await _app.DisposeAsync();
    }
}
