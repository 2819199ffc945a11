using System.Net;
using Engine;

namespace Host.Boot;

public partial class GameStart
{
    /// <summary>
    /// Stores the query parameters of a web page's URL in <see cref="GameSetting.UrlParameters"/> (a later key
    /// replaces an earlier one). Pieces that are not exactly "name=value" are skipped; the fragment is not part of the query.
    /// </summary>
    public static void GetUrlParameters(string pageUrl)
    {
        var start = pageUrl.IndexOf('?');
        if (start < 0) return;
        var end = pageUrl.IndexOf('#', start);
        var query = end < 0 ? pageUrl[(start + 1)..] : pageUrl[(start + 1)..end];
        foreach (var piece in query.Split('&'))
        {
            var pair = piece.Split('=');
            if (pair.Length != 2) continue;
            GameSetting.UrlParameters[WebUtility.UrlDecode(pair[0])] = WebUtility.UrlDecode(pair[1]);
        }
        foreach (var (key, value) in GameSetting.UrlParameters)
            EngineLog.Log($"URL Parameter: {key} = {value}");
    }
}
