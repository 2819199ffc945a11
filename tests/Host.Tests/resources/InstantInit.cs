using System.Text.Json.Nodes;
using Host.Boot;

namespace Host.Tests.Resources;

/// <summary>An init client that applies <see cref="Data"/> as the reply at once.</summary>
internal sealed class InstantInit : IInitClient
{
    public JsonObject? Data;

    public void PostInit(string url, Action onReply, Action onTimeout, Action<string> onError)
    {
        GameSetting.RequestedInitData = Data;
        onReply();
    }

    public void Init() { }
}
