using Engine.Assets;

namespace Host.Resources.Manager;

/// <summary>The content host URLs of a package file: "{host}/{file}" on the main and on the fallback host.</summary>
public class RemoteServices : IContentHosts
{
    private readonly string _defaultHostServer;
    private readonly string _fallbackHostServer;

    public RemoteServices(string defaultHostServer, string fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
    }

    public string GetRemoteMainURL(string fileName) => string.Format("{0}/{1}", _defaultHostServer, fileName);

    public string GetRemoteFallbackURL(string fileName) => string.Format("{0}/{1}", _fallbackHostServer, fileName);
}
