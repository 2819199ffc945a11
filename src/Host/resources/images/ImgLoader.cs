/*
 * Setting Url drives everything: the setter prepares the component on first use, releases the
 * handle of the previous path and calls Load, which picks sprite or texture and asks ResourcesMgr
 * for it. The manager's callback ends in Complete, which keeps the new handle, makes the element
 * visible and calls finishCb once. _state names the element that is in use, and the helpers that
 * clear or hide it depend on it. Update covers a sprite that appears on the image before Complete
 * has run. Set finishCb before Url, because setting a path that is already loaded calls it inside
 * the setter.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Host.Boot;
using Host.Resources.Manager;
using Host.UI.Language;
using Lua.Binding;
using Lua.References;

namespace Host.Resources.Images;

public enum ImgState { None = 0, Sprite = 1, Texture = 2 }

public enum EmptyType { Disable = 0, Transparent = 1 }

/// <summary>
/// Shows the sprite (or, under a registered texture prefix, the texture) at the path Lua gives it on the element's
/// image, holding the asset handle while it shows it. Picks the language's variant of art, loads by path-prefix
/// priority, shows the element as empty while there is nothing to show.
/// </summary>
[LuaExport]
public sealed class ImgLoader : Behaviour
{
    private bool _isInit;
    private Image? _image;
    private string? _url;
    private ImgState _state = ImgState.None;
    /// <summary>
    /// True from a first Url set before Start until Start runs; meanwhile ImgLoaderManager holds
    /// this loader.
    /// </summary>
    private bool _isAddToRecord;
    /// <summary>
    /// False only while a request is pending, so Update has nothing to do at other times.
    /// </summary>
    private bool _isLoaded = true;
    public EmptyType emptyType = EmptyType.Disable;
    /// <summary>
    /// The sprite the image had when the load began; Update takes any other sprite as the arrival
    /// of the new one.
    /// </summary>
    private Sprite? _curSprite;
    public bool autoSize;
    /// <summary>
    /// Used for one result only: it is taken out of the field, called and disposed, so scripts set
    /// it again for each path they want to hear about.
    /// </summary>
    [DontSerialize] public LuaFunction? finishCb;
    private RawImage? _rawImage;
    private LoadHandle? assetHandle;

    private static readonly List<string> s_texturePrefixes = new();
    private static readonly List<KeyValuePair<string, uint>> _loadPriority = new();

    /// <summary>Slots the scripts may fill and read; the host never calls them.</summary>
    public static LuaFunction? SetCacheTextureForPath { get; set; }
    public static LuaFunction? UnloadCacheTextureByRenderer { get; set; }

    /// <summary>
    /// Static settings would outlive a game loop, so each new loop starts with no prefixes,
    /// priorities or script slots.
    /// </summary>
    static ImgLoader() => GameLoop.Created += _ =>
    {
        ClearTexturePrefix();
        ClearLoadPriorityQueue();
        SetCacheTextureForPath = UnloadCacheTextureByRenderer = null;
    };

    private const string PathErrorText = "加载路径错误loadUrl={0},rootUrl={1},assetPath={2}";

    public string? Url
    {
        get => _url;
        set
        {
            // A path can arrive before Start. The loader is then recorded with the manager, which
            // releases its handle if the object is destroyed without ever starting.
            if (!_isInit)
            {
                Init();
                _isAddToRecord = true;
                ImgLoaderManager.Instance.Add(this);
            }
            if (!string.Equals(value, _url, StringComparison.Ordinal))
            {
                if (!string.IsNullOrEmpty(_url)) ReleaseHandle();
                _url = value;
                Load();
                return;
            }
            // The same path again loads nothing, but a waiting callback still gets the picture now
            // shown. While the load is pending this is skipped, and Complete serves the callback
            // later.
            if (_isLoaded && !string.IsNullOrEmpty(_url) && finishCb is not null)
            {
                var callback = TakeFinish();
                if (_state == ImgState.Texture) callback.Call(_rawImage?.Texture);
                else if (_state == ImgState.Sprite) callback.Call(_image?.Sprite);
                callback.Dispose();
            }
        }
    }

    internal ImgState State => _state;
    internal LoadHandle? Handle => assetHandle;

    public static void AddTexturePrefix(string prefix) => s_texturePrefixes.Add(prefix);

    public static void ClearTexturePrefix() => s_texturePrefixes.Clear();

    /// <summary>Sets the priority of paths beginning with <paramref name="path"/>; a prefix set again keeps its place.</summary>
    public static void SetPathLoadPriority(string path, uint priority)
    {
        var at = _loadPriority.FindIndex(p => p.Key == path);
        if (at >= 0) _loadPriority[at] = new(path, priority);
        else _loadPriority.Add(new(path, priority));
    }

    public static void ClearLoadPriorityQueue() => _loadPriority.Clear();

    /// <summary>The loader on the object of a scene object, transform, image or raw image; added when there is none.</summary>
    public static ImgLoader? Get(object? target)
    {
        var host = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        return host?.GetOrAddComponent<ImgLoader>();
    }

    /// <summary>The priority of a path: that of the longest registered prefix it begins with (the first of equals), else 0.</summary>
    internal uint PriorityOf(string path)
    {
        // With "ui/" at 1 and "ui/icon/" at 5, the path "ui/icon/a" gets 5 in whichever order they
        // were registered. A prefix equal to the whole path is logged as an error but still
        // counts.
        string? best = null;
        uint priority = 0;
        foreach (var (prefix, value) in _loadPriority)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (prefix.Length == path.Length)
                EngineLog.LogError(string.Format(PathErrorText, path, prefix, HierarchyPath(Transform)));
            if (best is null || prefix.Length > best.Length) (best, priority) = (prefix, value);
        }
        return priority;
    }

    /// <summary>The current language's variant of an art path when the package holds it, else the path itself.</summary>
    internal static string LanguagePath(string path)
    {
        var language = GameSetting.Language;
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(language) || language.Equals(Lang.DefaultLang, StringComparison.OrdinalIgnoreCase))
            return path;
        return LangAssetPath.VariantPath(path, LangAssetPath.PackageHead) is { } variant && LangAssetPath.IsKnown(variant) ? variant : path;
    }

    private void Init()
    {
        if (_isInit) return;
        _isInit = true;
        _isLoaded = true;
        _url = null;
        // An Image wins over a RawImage: when one is found, _rawImage stays null and paths under a
        // texture prefix are refused in Load.
        _image = GetComponent<Image>();
        if (_image is not null)
        {
            _state = ImgState.Sprite;
            if (_image.Sprite is null) SetEmpty(true);
            return;
        }
        _rawImage = GetComponent<RawImage>();
        if (_rawImage is not null)
        {
            _state = ImgState.Texture;
            if (_rawImage.Texture is null) SetEmpty(true);
            return;
        }
        _state = ImgState.None;
    }

    private void Load()
    {
        if (string.IsNullOrEmpty(_url))
        {
            ShowNothing();
            // Reset only after ShowNothing, which needs the old state to find the element it
            // clears and hides.
            _state = ImgState.None;
            return;
        }
        var path = _url;
        var languagePath = LanguagePath(path);
        // Texture prefixes and priorities are matched against the path as given; only the request
        // itself uses the language variant.
        var asTexture = s_texturePrefixes.Any(p => path.StartsWith(p, StringComparison.Ordinal));
        var priority = PriorityOf(path);
        var resources = ResourcesMgr.Instance;
        if (asTexture ? _rawImage is null : _image is null)
        {
            EngineLog.LogError($"ImgLoader: \"{path}\" needs {(asTexture ? "a raw image" : "an image")} on {HierarchyPath(Transform)}; it shows empty.");
            ShowNothing();
            return;
        }
        if (resources is null)
        {
            EngineLog.LogError($"ImgLoader: no asset manager to load \"{path}\" for {HierarchyPath(Transform)}.");
            ShowNothing();
            return;
        }
        // State, pending flag and old sprite are set before the request, so a callback that runs
        // before the call returns finds them ready.
        _state = asTexture ? ImgState.Texture : ImgState.Sprite;
        _isLoaded = false;
        _curSprite = _image?.Sprite;
        if (asTexture) resources.LoadTextureAsync(_rawImage!, languagePath, priority, (texture, handle) => Complete(texture, handle));
        else resources.LoadSpriteAsync(_image!, languagePath, priority, (sprite, handle) => Complete(sprite, handle));
    }

    private void Complete(object? picture, LoadHandle? handle)
    {
        ReleaseHandle();
        _isLoaded = true;
        var element = _state == ImgState.Texture ? (Graphic?)_rawImage : _image;
        // The object or its element can be destroyed during the load. No one would then own the
        // new handle, so it is released here.
        if (!this.IsAlive() || !element.IsAlive())
        {
            handle?.Release();
            return;
        }
        if (picture is null)
        {
            // A failed load: what the element showed belonged to a handle released above.
            handle?.Release();
            ClearPicture();
            SetEmpty(true);
            if (finishCb is not null)
            {
                var failed = TakeFinish();
                failed.Call<object?>(null);
                failed.Dispose();
            }
            return;
        }
        // Stored before the callback runs: a script that sets another Url from there releases this
        // handle through the setter.
        assetHandle = handle;
        SetEmpty(false);
        if (autoSize) element!.SetNativeSize();
        if (finishCb is not null)
        {
            var callback = TakeFinish();
            callback.Call(picture);
            callback.Dispose();
        }
    }

    /// <summary>
    /// Drops finishCb without calling it. The picture is cleared before the element is hidden, and
    /// both steps go by the current _state.
    /// </summary>
    private void ShowNothing()
    {
        finishCb?.Dispose();
        finishCb = null;
        _isLoaded = true;
        ForgetPendingLoad();
        ReleaseHandle();
        ClearPicture();
        SetEmpty(true);
    }

    /// <summary>A load still pending for the element must not show its picture once the element is to show nothing.</summary>
    private void ForgetPendingLoad()
    {
        if (ResourcesMgr.Instance is not { } resources || !resources.IsAlive()) return;
        if (_image is not null) resources.ForgetImageLoad(_image);
        if (_rawImage is not null) resources.ForgetImageLoad(_rawImage);
    }

    /// <summary>
    /// Empties the field before the call, so a callback the script assigns while this one runs is
    /// kept, not disposed with it.
    /// </summary>
    private LuaFunction TakeFinish()
    {
        var callback = finishCb!;
        finishCb = null;
        return callback;
    }

    private void ClearPicture()
    {
        if (_state == ImgState.Texture && _rawImage.IsAlive()) _rawImage!.Texture = null;
        else if (_state == ImgState.Sprite && _image.IsAlive()) _image!.Sprite = null;
    }

    private void SetEmpty(bool empty)
    {
        Graphic? element = _state switch
        {
            ImgState.Texture => _rawImage,
            ImgState.Sprite => _image,
            _ => null,
        };
        if (!element.IsAlive()) return;
        // Transparent keeps the element enabled and changes only its alpha, to 0 when empty and to
        // exactly 1 when shown, whatever it was before.
        if (emptyType == EmptyType.Transparent)
        {
            var color = element!.Color;
            element.Color = color with { A = empty ? 0f : 1f };
        }
        else element!.Enabled = !empty;
    }

    /// <summary>
    /// Can be called repeatedly: the field is emptied first and a handle already released is
    /// skipped. The manager also calls it for destroyed loaders.
    /// </summary>
    internal void ReleaseHandle()
    {
        var held = assetHandle;
        assetHandle = null;
        if (held is { IsReleased: false }) held.Release();
    }

    protected override void Update()
    {
        // Watches the Image only; textures wait for Complete. If the new sprite is the same object
        // as the old one, Complete makes it visible instead.
        if (_isLoaded || !_image.IsAlive()) return;
        var shown = _image!.Sprite;
        if (shown is null || ReferenceEquals(shown, _curSprite)) return;
        _curSprite = shown;
        _isLoaded = true;
        SetEmpty(false);
        if (autoSize) _image.SetNativeSize();
    }

    protected override void Start()
    {
        Init();
        // Once started, the loader releases its handle in OnDestroy and no longer needs the
        // manager's record.
        if (_isAddToRecord)
        {
            _isAddToRecord = false;
            ImgLoaderManager.Remove(this);
        }
    }

    protected override void OnDestroy()
    {
        ReleaseHandle();
        // With state and elements cleared, a load that finishes later finds no element in Complete
        // and gives its handle back.
        _state = ImgState.None;
        _image = null;
        _rawImage = null;
        ImgLoaderManager.Remove(this);
        finishCb?.Dispose();
        finishCb = null;
    }

    private static string HierarchyPath(Transform transform)
    {
        // Collected from the object up to its root, then reversed, giving for example
        // "Canvas/Panel/Icon" for the log.
        var names = new List<string>();
        for (var t = transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
