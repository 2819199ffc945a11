/*
 * Translates a label in place, using its current text as the table key, once per component, on
 * enable or whenever UpdateLang is called.
 */
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Language.Assets;

/// <summary>Translates its label through the language table when shown; table keys write line breaks as backslash-n.</summary>
[LuaExport]
public class TextLanguage : Behaviour
{
    public enum LANG_UPDATE_STATE { NO_UPDATE = 0, AWAKE_UPDATE = 1, ENABLE_UPDATE = 2 }

    public bool isUpdate;
    public LANG_UPDATE_STATE updateState = LANG_UPDATE_STATE.ENABLE_UPDATE;
    [DontSerialize] public Text? text;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable()
    {
        if (updateState == LANG_UPDATE_STATE.ENABLE_UPDATE) UpdateLang();
    }

    public void UpdateLang()
    {
        if (isUpdate || !LocalisedVariant.Active) return;
        text ??= GetComponent<Text>();
        if (!text.IsAlive() || string.IsNullOrEmpty(text!.Content)) return;
        var key = text.Content.Replace("\n", "\\n");
        text.Content = Lang.Get(key).Replace("\\n", "\n");
        // Set only after a lookup, so a call that finds an empty label or the default language
        // leaves a later one free to translate.
        isUpdate = true;
    }
}
