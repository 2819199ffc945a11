using Engine.Assets;
using Engine.Core;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;

namespace Host.UI.Language.Assets;

/// <summary>Swaps its label's font for the current language's variant, when woken or when shown (as <see cref="updateState"/> says).</summary>
public class FontLanguage : Behaviour
{
    public enum LANG_UPDATE_STATE { NO_UPDATE = 0, AWAKE_UPDATE = 1, ENABLE_UPDATE = 2 }

    public LANG_UPDATE_STATE updateState = LANG_UPDATE_STATE.ENABLE_UPDATE;
    [DontSerialize] public Text? text;
    public string fontAssetPath = "";
    private LoadHandle? multiLangFonteHandle;
    public bool isUpdateFont;
    private bool _loading;

    internal LoadHandle? Handle => multiLangFonteHandle;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (updateState == LANG_UPDATE_STATE.AWAKE_UPDATE) UpdateFont();
    }

    protected override void OnEnable()
    {
        if (updateState == LANG_UPDATE_STATE.ENABLE_UPDATE) UpdateFont();
    }

    private void UpdateFont()
    {
        if (!text.IsAlive() || text!.Font is null || string.IsNullOrEmpty(fontAssetPath)) return;
        // Once a variant is applied (or while one loads) a second request could only deliver the same font again.
        if (isUpdateFont || _loading) return;
        // A bad path is reported whatever the language.
        if (!LocalisedVariant.HasArtHead(fontAssetPath, nameof(fontAssetPath), GameObject, nameof(FontLanguage))) return;
        if (!LocalisedVariant.Active || LocalisedVariant.Manager is not { } manager) return;
        var variant = LocalisedVariant.Find(fontAssetPath, nameof(fontAssetPath), GameObject, nameof(FontLanguage));
        if (variant is null) return;
        _loading = true;
        manager.LoadAssetCs(variant, (asset, handle) => Complete(asset as Font, handle), typeof(Font), 0);
    }

    private void Complete(Font? font, LoadHandle? handle)
    {
        _loading = false;
        if (!this.IsAlive() || !text.IsAlive() || isUpdateFont || font is null)
        {
            handle?.Release();
            return;
        }
        if (!ReferenceEquals(multiLangFonteHandle, handle)) multiLangFonteHandle?.Release();
        multiLangFonteHandle = handle;
        text!.Font = font;
        isUpdateFont = true;
    }

    protected override void OnDestroy()
    {
        multiLangFonteHandle?.Release();
        multiLangFonteHandle = null;
    }
}
