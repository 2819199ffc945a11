using System.Collections;
using Engine.Loop;
using Engine.Net;
using Engine.Platform;
using Host.Boot;

namespace Host.UI.Language;

public static partial class Lang
{
    /// <summary>The content host's current table of a language; the tick stamp keeps every cache out of the way.</summary>
    internal static string LangPackageUrl(string code) =>
        string.Format("{0}/{1}.bytes?{2}", CommonPath.ServerPath + "Language", code, DateTime.Now.Ticks);

    /// <summary>
    /// A frame task that downloads the current language's table from the content host and makes it the table.
    /// A failed, stalled or unreadable download keeps the table as it was. <paramref name="onDone"/> runs
    /// once at the end in every case.
    /// </summary>
    public static IEnumerator LoadLangPackage(Action? onDone)
    {
        CurrentLang = GameSetting.Language;
        EngineLog.Log("LoadLangPackage:" + CurrentLang);
        var url = LangPackageUrl(CurrentLang);
        EngineLog.Log(string.Format("assetInfoPath:{0}", url));

        using (var request = WebRequest.Get(url))
        {
            request.Send();
            var stalled = false;
            var received = -1L;
            var lastProgress = Time.RealtimeSinceStartupAsDouble;
            while (!request.IsDone)
            {
                if (request.DownloadedBytes != received)
                {
                    received = request.DownloadedBytes;
                    lastProgress = Time.RealtimeSinceStartupAsDouble;
                }
                else if (Time.RealtimeSinceStartupAsDouble - lastProgress >= GameSetting.TimeoutTime)
                {
                    stalled = true; // leaving the using block aborts the transfer
                    break;
                }
                yield return null;
            }

            string? error;
            if (stalled) error = string.Format("no progress for {0} s", GameSetting.TimeoutTime);
            else if (request.Result != WebRequestResult.Success) error = request.Error ?? request.Result.ToString();
            else error = LoadFromBinary(request.ResponseBytes) ? null : "the table does not decompress or parse";
            if (error is not null) EngineLog.LogError("assetInfoPath error:" + url + " : " + error);
        }
        onDone?.Invoke();
    }
}
