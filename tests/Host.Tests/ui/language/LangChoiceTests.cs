/*
 * Checks which language the host starts in, given the build's sign, the stored choice and the
 * device's language, and which table is loaded for it. Each test sets these inputs first and then
 * calls InitCSLanguage or GetSaveLanguage, which read them at that moment. The results are read
 * from the static state of Lang and GameSetting and from the engine log.
 */
using Engine.Platform;
using Host.Boot;
using Host.UI.Language;
using static Host.Tests.UI.Language.TableBlocks;

namespace Host.Tests.UI.Language;

public class LangChoiceTests : LangTestBase
{
    /// <summary>
    /// Only CN and Cnft have tables. The CN entry translates to "CN table" rather than to the key
    /// itself, so a lookup that went through this table can be told from one that returned the text
    /// untranslated.
    /// </summary>
    public LangChoiceTests()
    {
        WriteBuiltIn("CN", Table(("确定", "CN table")));
        WriteBuiltIn("Cnft", Table(("确定", "確定")));
    }

    /// <summary>
    /// A concrete sign such as Cnft beats the stored CN. An empty, null or Multilingual sign leaves
    /// it to the stored choice, then to the system. Only the Chinese Traditional system row counts
    /// as taken from the system; Simplified and Japanese end at the default CN. The last row stores
    /// EN, which has no table: the language stays EN and is not the default, so 确定 is looked up in
    /// the CN table loaded in its place.
    /// </summary>
    [Theory]
    // sign, stored choice, system language => language, default?, taken from the system?, translation of 确定
    [InlineData("Cnft", "CN", DeviceLanguage.English, "Cnft", false, false, "確定")]
    [InlineData("", "", DeviceLanguage.English, "CN", true, false, "确定")]
    [InlineData("Multilingual", "", DeviceLanguage.ChineseSimplified, "CN", true, false, "确定")]
    [InlineData("Multilingual", "", DeviceLanguage.ChineseTraditional, "Cnft", false, true, "確定")]
    [InlineData("Multilingual", "", DeviceLanguage.Japanese, "CN", true, false, "确定")]
    [InlineData("", "Cnft", DeviceLanguage.English, "Cnft", false, false, "確定")]
    [InlineData(null, "EN", DeviceLanguage.ChineseTraditional, "EN", false, false, "CN table")]
    public void The_language_at_start_comes_from_the_sign_else_the_stored_choice_else_the_system(
        string? sign, string stored, DeviceLanguage system, string expected, bool isDefault, bool isLocal, string translated)
    {
        GameSetting.LanguageSign = sign!;
        // An empty value in a row means that no choice is stored, so the key is not written at
        // all.
        if (stored.Length > 0) Preferences.SetString(Lang.SaveLanguageKey, stored);
        Application.DeviceLanguage = system;

        Lang.InitCSLanguage();

        // Compared as one tuple, so that Lang and GameSetting must agree on the language and a
        // failure shows all four values together.
        Assert.Equal((expected, expected, isDefault, isLocal), (Lang.CurrentLang, GameSetting.Language, Lang.IsDefaultLanguage, Lang.IsLocalLanguage));
        Assert.Contains("CurrentLang:" + expected, Log.Select(l => l.Message));
        Assert.Equal(translated, LangUtilText.Get("确定"));
        // The default language shows its source texts as they are, so no table is loaded for it.
        if (isDefault) Assert.Empty(Lang.langDic);
    }

    [Fact]
    public void A_stored_choice_not_among_the_available_languages_loads_the_default_table_with_a_warning()
    {
        GameSetting.LanguageSign = "";
        Preferences.SetString(Lang.SaveLanguageKey, "EN");

        Lang.InitCSLanguage();

        Assert.Contains("Language file not found: Language/EN, trying default: CN", Logged(LogType.Warning));
        Assert.Equal("CN table", Lang.langDic["确定"]);
    }

    /// <summary>
    /// English has no place among the available languages, so CN is returned, yet the log still
    /// names the system language that was found: "localLang:English".
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.ChineseTraditional, "Cnft", "saveLang:, localLang:Cnft ")]
    [InlineData(DeviceLanguage.ChineseSimplified, "CN", "saveLang:, localLang:CN ")]
    [InlineData(DeviceLanguage.English, "CN", "saveLang:, localLang:English ")]
    public void Without_a_stored_choice_the_system_language_is_taken_when_available(DeviceLanguage system, string expected, string logLine)
    {
        Application.DeviceLanguage = system;
        Assert.Equal(expected, Lang.GetSaveLanguage());
        Assert.Contains(logLine, Log.Select(l => l.Message));
    }

    [Fact]
    public void A_switched_language_is_saved_at_once_and_returned_unchecked_at_the_next_start()
    {
        // XX has no table anywhere. Reading the preferences file right after the switch shows that
        // the choice is written without waiting for a later save, and the restart shows that
        // GetSaveLanguage does not check it against the available languages.
        Lang.SwitchLanguage("XX");

        Assert.Contains("\"XX\"", File.ReadAllText(Preferences.FilePath));
        Restart(); // a new start reads the stored preferences afresh
        Assert.Equal("XX", Lang.GetSaveLanguage());
    }
}
