/*
 * Covers how texts are looked up and how the table behind them gets loaded, kept or replaced.
 * Lang.langDic is the shared static table: a lookup outside the default language loads the
 * built-in file into it on first use, and LoadFromBinary swaps in a whole new table when a block
 * can be read. Tests either fill langDic directly, so that no file is needed, or write a file and
 * let a lookup load it. Log entries serve to count how often loading happened.
 */
using Engine.Platform;
using Host.Boot;
using Host.UI.Language;
using static Host.Tests.UI.Language.TableBlocks;

namespace Host.Tests.UI.Language;

public class LangLookupTests : LangTestBase
{
    [Fact]
    public void The_default_language_never_translates_and_loads_no_table()
    {
        // Both the file and the entry planted below hold "wrong", so any use of a table would
        // change the result. That the planted key is still the only one shows that the file was
        // not read.
        WriteBuiltIn("CN", Table(("开始", "wrong")));
        GameSetting.LanguageSign = "CN";
        Lang.InitCSLanguage();
        Lang.langDic["确定"] = "wrong";

        Assert.True(Lang.IsDefaultLanguage);
        Assert.Equal("确定", Lang.Get("确定"));
        Assert.Equal("开始", LangUtilText.Get("开始"));
        Assert.Equal(["确定"], Lang.langDic.Keys);
    }

    /// <summary>
    /// A missing text comes back unchanged, while a present but empty translation is honoured and
    /// gives an empty string. Keys are matched exactly: 确定 followed by a space is not found. Null
    /// gives an empty string from Lang.Get.
    /// </summary>
    [Theory]
    [InlineData("确定", "確定")]
    [InlineData("没有的文字", "没有的文字")]
    [InlineData("空", "")]
    [InlineData("确定 ", "确定 ")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Lookups_outside_the_default_language_go_through_the_table(string? text, string expected)
    {
        Lang.langDic = new() { ["确定"] = "確定", ["空"] = "" };

        Assert.Equal(expected, Lang.Get(text));
        if (text is not null) Assert.Equal(expected, LangUtilText.Get(text));
    }

    [Fact]
    public void The_table_loads_on_first_use_from_the_stored_choice_and_is_kept()
    {
        WriteBuiltIn("Cnft", Table(("确定", "確定")));
        Lang.SwitchLanguage("Cnft");

        Assert.Equal("確定", Lang.Get("确定"));
        // With the file deleted, the second lookup can only succeed from the table in memory, and
        // the single log entry confirms that the stored choice was consulted once.
        File.Delete(Lang.BuiltInTablePath("Cnft"));
        Assert.Equal("確定", LangUtilText.Get("确定"));
        Assert.Single(Log, l => l.Message == "return saveLang:Cnft");
    }

    [Fact]
    public void HasKey_loads_the_table_even_in_the_default_language()
    {
        // Unlike Lang.Get, HasKey has to look into the table in the default language too; null and
        // empty keys are answered with false.
        WriteBuiltIn("CN", Table(("确定", "确定")));
        Lang.IsDefaultLanguage = true;

        Assert.False(Lang.HasKey(null));
        Assert.False(Lang.HasKey(""));
        Assert.True(Lang.HasKey("确定"));
        Assert.False(Lang.HasKey("取消"));
    }

    [Fact]
    public void An_empty_built_in_table_is_read_once_until_the_table_is_cleared_or_replaced()
    {
        // An empty table must count as loaded, or each lookup would read the file again. Two
        // misses therefore leave only one "saveLang:" entry.
        WriteBuiltIn("CN", Gzip("{}"));
        Assert.Equal("确定", Lang.Get("确定"));
        Assert.Equal("取消", Lang.Get("取消"));
        Assert.Single(Log, l => l.Message.StartsWith("saveLang:"));

        WriteBuiltIn("CN", Table(("确定", "OK")));
        // Clearing forgets that the table was loaded, so the rewritten file is picked up by the
        // next lookup.
        Lang.ClearAllCache();
        Assert.Equal("OK", Lang.Get("确定"));

        // A downloaded empty table is a new table: the next lookup reads the built-in one again.
        WriteBuiltIn("CN", Table(("确定", "OK!")));
        Lang.LoadFromBinary(Gzip("{}"));
        Assert.Equal("OK!", Lang.Get("确定"));
    }

    [Fact]
    public void A_missing_built_in_table_falls_back_to_the_default_language()
    {
        // Only CN has a file, so the request for EN ends with the CN table and a warning.
        WriteBuiltIn("CN", Table(("确定", "OK")));

        Lang.LoadLanguageFromResource("EN");

        Assert.Contains("Language file not found: Language/EN, trying default: CN", Logged(LogType.Warning));
        Assert.Equal("OK", Lang.langDic["确定"]);
    }

    /// <summary>
    /// None of these codes has a table, and there is no CN file to fall back on. The second would
    /// lead out of the Language folder to config/x.bytes, which is written below with unreadable
    /// content: had it been read, an error would have been logged.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("../config/x")]
    [InlineData("")]
    public void With_neither_table_nor_fallback_the_table_stays_as_it_was(string code)
    {
        WriteFile(Path.Combine(StreamingDir, "config", "x.bytes"), "not a table");
        Lang.langDic = new() { ["确定"] = "確定" };

        Lang.LoadLanguageFromResource(code);

        Assert.Equal("確定", Lang.langDic["确定"]);
        Assert.Empty(Logged(LogType.Error));
    }

    [Fact]
    public void A_table_block_replaces_the_table_and_does_not_merge()
    {
        Lang.langDic = new() { ["确定"] = "確定" };

        // The block starts with a byte order mark, which must not spoil the parsing, and the
        // escaped \n in key and value must become a real line break.
        Assert.True(Lang.LoadFromBinary(Gzip("\uFEFF{\"取消\":\"取消!\",\"行\\n二\":\"行\\n二!\"}")));

        Assert.Equal(new Dictionary<string, string> { ["取消"] = "取消!", ["行\n二"] = "行\n二!" }, Lang.langDic);
    }

    /// <summary>
    /// The blocks fail at different stages: unpacking (empty, not gzip, cut to 12 bytes), decoding
    /// (0xC3 opens a two-byte sequence that 0x28 can't continue), parsing (HTML), and shape (array,
    /// number, null value, null table).
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableBlocks => new()
    {
        { "empty", [] },
        { "not gzip", "{\"确定\":\"確定\"}"u8.ToArray() },
        { "truncated", Gzip("{\"确定\":\"確定\"}")[..12] },
        { "not JSON", Gzip("<html>502</html>") },
        { "an array", Gzip("[\"确定\"]") },
        { "a number value", Gzip("{\"确定\":1}") },
        { "a null value", Gzip("{\"确定\":null}") },
        { "the null table", Gzip("null") },
        { "not UTF-8", Gzip([.. "{\"a\":\""u8, 0xC3, 0x28, .. "\"}"u8]) },
    };

    [Theory]
    [MemberData(nameof(UnreadableBlocks))]
    public void An_unreadable_table_block_is_logged_and_keeps_the_table(string kind, byte[] block)
    {
        // Filled beforehand, so the lookup afterwards shows that a bad block neither clears nor
        // partly overwrites the table.
        Lang.langDic = new() { ["确定"] = "確定" };

        Assert.False(Lang.LoadFromBinary(block), kind);

        Assert.Equal("確定", Lang.Get("确定"));
        Assert.Single(Logged(LogType.Error), m => m.StartsWith("Language table unreadable: "));
    }
}
