using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.LuaHost;
using Host.Resources.Images;
using Host.UI.Adapt;

namespace Host.Boot;

public sealed partial class PhpManager
{
    internal const string LogoPath = "UIRoot/UICanvas/StartBGPanel/Logo";
    internal const string BackgroundPath = "UIRoot/UICanvas/StartBGPanel/BG";

    /// <summary>
    /// Fetches a picture by URL and hands its texture (or null) to the callback, as a frame task: through the URL
    /// image cache, so a second start shows the pictures from disk.
    /// </summary>
    internal static Func<string, Action<Texture?>, IEnumerator> PictureSource { get; set; } =
        (url, onComplete) => ImageCacheManager.Instance.LoadImageCoroutine(url, onComplete);

    /// <summary>
    /// Asks the init service for the loading-screen logo and background and shows them. Any failure leaves the
    /// default pictures in place and reports nothing.
    /// </summary>
    public IEnumerator GetLoadingPicture()
    {
        var url = GameSetting.GetInitData("gm_resource");
        if (string.IsNullOrEmpty(url)) yield break;

        var time = UnixTime();
        var channel = GameSetting.Channel;
        var game = GameSetting.GetInitData("GameSign");
        var form = new WebForm();
        form.AddField("time", time);
        form.AddField("channel", channel);
        form.AddField("sign", CommonUtils.md5(channel + time + GameSetting.InitSignKey));
        form.AddField("game", string.IsNullOrEmpty(game) ? GameSetting.DefaultGameCode : game);
        using var request = WebRequest.PostForm(url, form);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success) yield break;

        var body = request.ResponseText;
        EngineLog.Log("GetLoadingPicture====>:" + body);
        if (ParsePictureReply(body) is not { } data) yield break;

        var logoUrl = JsonText.Of(data["game_logo"]);
        if (GameSetting.GetInitData("isShowLoadingVideo") == "1" && !string.IsNullOrEmpty(logoUrl) && GameSetting.LanguageSign == "Cnft"
            && ActiveImage(LogoPath) is { } logo)
        {
            EngineLog.Log("load NetWorkImage1111 " + logoUrl);
            StartFrameTask(PictureSource(logoUrl, texture => ShowPicture(logo, texture, nativeSize: true)));
        }

        if (data["loading_page_image"] is JsonArray { Count: > 0 } pages)
        {
            var backgroundUrl = JsonText.Of((pages[0] as JsonObject)?["resource_url"]);
            EngineLog.Log("load NetWorkImage2222 " + backgroundUrl);
            if (!string.IsNullOrEmpty(backgroundUrl) && GameObject.Find(BackgroundPath) is { } backgroundObject)
            {
                EngineLog.Log("load NetWorkImage3333 " + backgroundUrl);
                if (backgroundObject.GetComponent<Image>() is { } background)
                {
                    EngineLog.Log("load NetWorkImage4444 " + backgroundUrl);
                    StartFrameTask(PictureSource(backgroundUrl, texture => ShowPicture(background, texture, nativeSize: false)));
                }
            }
        }
    }

    /// <summary>The reply's "data" when its "code" reads 200 (text or number); else null.</summary>
    private static JsonObject? ParsePictureReply(string body)
    {
        try
        {
            return JsonText.Parse(body) is JsonObject reply && JsonText.Of(reply["code"]) == "200" ? reply["data"] as JsonObject : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Image? ActiveImage(string path) => GameObject.Find(path)?.GetComponent<Image>();

    /// <summary>The whole texture as the image's sprite, pivot in the centre; the logo also takes the picture's size.</summary>
    private static void ShowPicture(Image image, Texture? texture, bool nativeSize)
    {
        if (texture is null || !image.IsAlive()) return;
        image.Sprite = Sprite.Create(texture);
        if (nativeSize) image.SetNativeSize();
        // The placeholders draw nothing until a picture arrives, which shows untinted.
        image.Color = Color.White;
        image.Enabled = true;
        if (nativeSize) image.GetComponent<UIImageScaleAdapt>()?.Reflash();
    }
}
