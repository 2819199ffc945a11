using Engine;
using Host.Boot;

namespace Host.UI.Language;

/// <summary>The language system: the language chosen at start and the current string table.</summary>
[Lua.LuaExport]
public static class Lang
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
        var local = Application.SystemLanguage switch
        {
            SystemLanguage.ChineseSimplified => "CN",
            SystemLanguage.ChineseTraditional => "Cnft",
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

    public static void ClearAllCache() => langDic.Clear();

    /// <summary>Replaces the table with the built-in one of a language (the table loader fills this in).</summary>
    public static void LoadLanguageFromResource(string code) => BuiltInTableLoader?.Invoke(code);

    internal static Action<string>? BuiltInTableLoader { get; set; }

    internal static void ResetForTests()
    {
        CurrentLang = "";
        IsLocalLanguage = false;
        IsDefaultLanguage = false;
        langDic.Clear();
    }
}
