using Engine.Platform;
using Host.Resources.Update;
using Host.Resources.Versions;

namespace Host.Tests.Resources.Update;

public class ResListTests : ResourcesTestBase
{
    private const string Header = "fileName\trelativePath\tmd5\tsize\tupdateState\tversionCode\texState";

    private static string List(params string[] rows) => string.Join("\n", [Header, .. rows]);

    private static Dictionary<string, ResItem> Parse(string? text, Dictionary<string, ResItem>? into = null, bool isClear = false)
    {
        var map = into ?? new Dictionary<string, ResItem>();
        GameVersionManager.LoadResList(text, map, isClear);
        return map;
    }

    [Fact]
    public void A_row_carries_its_seven_fields_with_a_64_bit_size_and_the_header_is_skipped()
    {
        var map = Parse(List("hero.ab\tui/heroes\t0cc175b9c0f1b6a831c399e269772661\t5000000000\t2\t17\t-1"));

        var item = Assert.Single(map.Values);
        Assert.Equal("ui/heroes/hero.ab", Assert.Single(map.Keys));
        Assert.Equal(("hero.ab", "ui/heroes", "0cc175b9c0f1b6a831c399e269772661"), (item.fileName, item.relativePath, item.md5));
        Assert.Equal((5000000000L, 2, 17, -1), (item.size, item.updateState, item.versionCode, item.exState));
    }

    [Theory]
    // The second line has only six fields: nothing is read.
    [InlineData("a\t\tm\t1\t0\t1", new string[0])]
    // A short fourth line ends the list: the rows of lines 2 and 3 stay, line 5 is not read.
    [InlineData("a\t\tm\t1\t0\t1\t0|b\t\tm\t1\t0\t1\t0|c\t\tm\t1|d\t\tm\t1\t0\t1\t0", new[] { "a", "b" })]
    // A blank line and a comment line are short lines too.
    [InlineData("a\t\tm\t1\t0\t1\t0||b\t\tm\t1\t0\t1\t0", new[] { "a" })]
    [InlineData("# heroes|a\t\tm\t1\t0\t1\t0", new string[0])]
    // Windows line ends, a final line feed and fields past the seventh are fine.
    [InlineData("a\tx\tm\t1\t0\t1\t0\r|b\tx\tm\t1\t0\t1\t0\textra\r|", new[] { "x/a", "x/b" })]
    // Rows whose numbers do not parse are skipped; the rows after them are still read.
    [InlineData("a\t\tm\tbig\t0\t1\t0|b\t\tm\t1\t0\t1\t0|c\t\tm\t-5\t0\t1\t0|d\t\tm\t1\t0\t2.5\t0|e\t\tm\t1\t0\t99999999999\t0|f\t\tm\t1\t\t1\t0|g\t\tm\t1\t0\t1\t0",
        new[] { "b", "g" })]
    public void The_list_is_read_up_to_its_first_short_line_and_bad_rows_are_skipped(string rows, string[] keys)
    {
        var map = Parse(List(rows.Split('|')));

        Assert.Equal(keys, map.Keys.Order());
        Assert.All(map.Values, item => Assert.Equal(0, item.exState));
    }

    [Fact]
    public void Bad_numbers_and_short_lines_are_reported()
    {
        Parse(List("a\t\tm\tbig\t0\t1\t0", "b\t\tm\t1"));

        Assert.Contains(Errors, e => e.Contains("line 2") && e.Contains("\"big\""));
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("line 3"));
    }

    [Fact]
    public void A_final_line_feed_is_no_short_line()
    {
        Parse(List("a\t\tm\t1\t0\t1\t0", ""));

        Assert.DoesNotContain(Logged, l => l.Type is LogType.Warning or LogType.Error);
    }

    [Theory]
    [InlineData(7, 7, "second")]
    [InlineData(7, 6, "first")]
    [InlineData(6, 7, "second")]
    public void A_row_for_a_known_path_replaces_it_unless_its_version_code_is_lower(int firstCode, int secondCode, string kept)
    {
        var map = Parse(List($"a\tui\tfirst\t1\t0\t{firstCode}\t0", $"a\tui\tsecond\t1\t0\t{secondCode}\t0"));

        Assert.Equal(kept, Assert.Single(map.Values).md5);
    }

    [Fact]
    public void Rows_merge_into_the_map_and_clearing_happens_only_for_a_text()
    {
        var map = Parse(List("old\t\tm\t1\t0\t1\t0"));
        Parse(List("new\t\tm\t1\t0\t1\t0"), map);
        Assert.Equal(["new", "old"], map.Keys.Order());

        Parse("", map, isClear: true);
        Parse(null, map, isClear: true);
        Assert.Equal(2, map.Count);

        Parse(List("new\t\tm\t1\t0\t1\t0"), map, isClear: true);
        Assert.Equal(["new"], map.Keys);
        Parse(Header, map, isClear: true);
        Assert.Empty(map);
    }

    [Theory]
    [InlineData("..", "prefs.json")]
    [InlineData("../..", "evil.sh")]
    [InlineData("ui/../../x", "a.ab")]
    [InlineData("ui\\..\\..", "a.ab")]
    [InlineData("", "../prefs.json")]
    [InlineData("", "..\\prefs.json")]
    [InlineData("ui", "..")]
    [InlineData("/etc", "passwd")]
    [InlineData("\\etc", "passwd")]
    [InlineData("", "/etc/passwd")]
    [InlineData("C:/Windows", "a.dll")]
    [InlineData("", "a.ab:stream")]
    [InlineData("ui", "a\u0001b")]
    [InlineData("ui", "")]
    [InlineData("ui", "/")]
    public void A_row_whose_file_would_lie_outside_the_res_folder_is_skipped_with_an_error(string relativePath, string fileName)
    {
        var map = Parse(List($"{fileName}\t{relativePath}\tm\t1\t0\t1\t0", "safe.ab\tui\tm\t1\t0\t1\t0"));

        Assert.Equal(["ui/safe.ab"], map.Keys);
        Assert.Contains(Errors, e => e.Contains("line 2 skipped"));
    }

    [Theory]
    [InlineData("", "a.ab", "a.ab", "res/", "res/a.ab")]
    [InlineData("ui", "a.ab", "ui/a.ab", "res/ui", "res/ui/a.ab")]
    [InlineData("ui/icons/", "b.png", "ui/icons/b.png", "res/ui/icons", "res/ui/icons/b.png")]
    [InlineData("ui\\icons", "b.png", "ui/icons/b.png", "res/ui/icons", "res/ui/icons/b.png")]
    public void Derived_paths_join_the_fields_below_the_res_folder_of_the_data_folder(
        string relativePath, string fileName, string path, string fullDir, string fullName)
    {
        var item = new ResItem { fileName = fileName, relativePath = relativePath };

        Assert.Equal(path, item.path);
        Assert.Equal(PersistentDir + "/" + fullDir, item.fullDir);
        Assert.Equal(PersistentDir + "/" + fullName, item.fullName);
    }

    [Fact]
    public void Copies_take_the_seven_fields_and_work_their_paths_out_again()
    {
        var source = new ResItem { fileName = "b.ab", relativePath = "ui", md5 = "m", size = 9, updateState = 1, versionCode = 4, exState = 2 };
        var target = new ResItem { fileName = "a.ab" };
        Assert.Equal("a.ab", target.path);

        target.CopyValue(source);
        var clone = source.Clone();

        foreach (var copy in new[] { target, clone })
        {
            Assert.Equal(("b.ab", "ui", "m", 9L, 1, 4, 2), (copy.fileName, copy.relativePath, copy.md5, copy.size, copy.updateState, copy.versionCode, copy.exState));
            Assert.Equal("ui/b.ab", copy.path);
            Assert.Equal(source.fullName, copy.fullName);
        }
        Assert.NotSame(source, clone);
        Assert.Equal("path:ui/b.ab exState:2 updateState:1  versionCode:4", source.ToString());
    }
}
