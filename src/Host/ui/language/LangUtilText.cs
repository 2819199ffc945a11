namespace Host.UI.Language;

/// <summary>The lookup every user-visible host text passes through.</summary>
public static class LangUtilText
{
    /// <summary>The text itself in the default language, else its translation through the current table.</summary>
    public static string Get(string text) => Lang.IsDefaultLanguage ? text : Lang.Get(text);
}
