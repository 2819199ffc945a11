using Engine.Core;
using Engine.Scenes;
using Lua.Binding;

namespace Host.UI.Language.Assets;

/// <summary>Translates every label below it, inactive ones included; labels already translated stay.</summary>
[LuaExport]
public class UIUpdateLang : Behaviour
{
    [DontSerialize] public List<TextLanguage> langList = new();

    protected override void Awake() => langList = GetComponentsInChildren<TextLanguage>(includeInactive: true).ToList();

    public void UpdateLang()
    {
        foreach (var label in langList)
            if (label.IsAlive()) label.UpdateLang();
    }
}
