namespace Host.UI.Language;

/// <summary>The lookup every user-visible host text passes through. Until the language tables stand it returns the text itself.</summary>
public static class LangUtilText
{
    public static string Get(string text) => text;
}
