using Engine.Loop;
using Engine.Platform;
using Host.Boot;
using Lua.Binding;

namespace Host.UI.Language;

/// <summary>
/// The language system: the language chosen at start, the current string table (source text to translated
/// text) and the lookups through it. The default language is the source language: while it is active no
/// table is used and lookups return their input.
/// </summary>
[LuaExport]
public static partial class Lang
{
    public static string SaveLanguageKey = "QZCurrentLanguage";
    public static string CurrentLang = "";
    public static string DefaultLang = "CN";
    public static string CsLangRootPath = "Language";
    public static string Multilingual = "Multilingual";
    public static bool IsLocalLanguage;
    public static bool IsDefaultLanguage;
    public static List<string> AvailableLang = ["Cnft"];
    public static Dictionary<string, string> langDic = new();

    /// <summary>Chooses the language at start: the build's language sign, else the stored or system language.</summary>
    public static void InitCSLanguage()
    {
        var sign = GameSetting.LanguageSign;
        var code = string.IsNullOrEmpty(sign) || sign == Multilingual ? GetSaveLanguage() : sign;
        CurrentLang = code;
        GameSetting.Language = code;
        EngineLog.Log("CurrentLang:" + code);
        if (!string.Equals(code, DefaultLang, StringComparison.Ordinal))
        {
            ClearAllCache();
            LoadLanguageFromResource(code);
        }
        else
        {
            IsDefaultLanguage = true;
        }
    }

    /// <summary>The stored choice, else the system language when it is available, else the default language.</summary>
    public static string GetSaveLanguage()
    {
        var saved = Preferences.GetString(SaveLanguageKey, "");
        if (!string.IsNullOrEmpty(saved))
        {
            EngineLog.Log(string.Format("return saveLang:{0}", saved));
            return saved;
        }
        var local = Application.DeviceLanguage switch
        {
            DeviceLanguage.ChineseSimplified => "CN",
            DeviceLanguage.ChineseTraditional => "Cnft",
            var other => other.ToString(),
        };
        EngineLog.Log(string.Format("saveLang:{0}, localLang:{1} ", saved, local));
        if (AvailableLang.Contains(local))
        {
            IsLocalLanguage = true;
            return local;
        }
        return DefaultLang;
    }

    /// <summary>Stores the player's choice; it takes effect at the next start.</summary>
    public static void SwitchLanguage(string code)
    {
        Preferences.SetString(SaveLanguageKey, code);
        Preferences.Save();
    }

    /// <summary>The translation of a source text: the text itself in the default language or when the table lacks it.</summary>
    public static string Get(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (IsDefaultLanguage) return text;
        EnsureLangDicLoaded();
        return langDic.TryGetValue(text, out var translated) ? translated : text;
    }

    /// <summary>Whether the table holds the text (the table is loaded first, in any language).</summary>
    public static bool HasKey(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        EnsureLangDicLoaded();
        return langDic.ContainsKey(text);
    }

    /// <summary>When the table is empty, loads the built-in table of the stored or system choice.</summary>
    public static void EnsureLangDicLoaded()
    {
        if (langDic.Count > 0 || ReferenceEquals(langDic, _lazyLoadLeftEmpty)) return;
        LoadLanguageFromResource(GetSaveLanguage());
        // An empty or missing built-in table would otherwise be read again at every lookup.
        if (langDic.Count == 0) _lazyLoadLeftEmpty = langDic;
    }

    public static void ClearAllCache()
    {
        langDic.Clear();
        _lazyLoadLeftEmpty = null;
    }

    /// <summary>The table that the last lazy load left empty; a new or cleared table is loaded again.</summary>
    private static Dictionary<string, string>? _lazyLoadLeftEmpty;

    static Lang() => StaticDefaults.ResetWithEachLoop(typeof(Lang));
}
