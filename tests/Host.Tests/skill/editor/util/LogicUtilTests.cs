/*
 * Checks the grid arithmetic, name trimming, comparisons, folding and pattern search of LogicUtil,
 * and the label tables and styles that go with them. Most tests call a static helper with literal
 * input and need no setup. Two first create a HeadlessRunner: the one that reads logged errors and
 * the one that reads Gui.Skin. The style tests also settle which styles are handed out as shared
 * instances and which are guarded from a caller's changes.
 */
using Engine.Headless;
using Engine.ImmediateGui;
using Engine.Rendering;
using Engine.Rendering.Text;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.Util;
using TestSupport;

namespace Host.Tests.Skill.Editor.Util;

public class LogicUtilTests
{
    /// <summary>
    /// Indices count from 1. Inside a block the row falls by one as the column rises by one, and
    /// the next block starts one further on in both: 3 gives (0, 2), 4 gives (3, 1). Row plus
    /// column is therefore 2 throughout the first block and 4 throughout the second.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 0, 2)]
    [InlineData(4, 3, 1)]
    [InlineData(5, 2, 2)]
    [InlineData(6, 1, 3)]
    public void Grid_positions_of_blocks_of_three(int index, int row, int column)
    {
        Assert.Equal(row, LogicUtil.GetIndexRow(index, 3, 0));
        Assert.Equal(column, LogicUtil.GetIndexCol(index, 3, 0));
        // With a centre of 0 nothing is shifted, so the index comes back unchanged.
        Assert.Equal(index, LogicUtil.GetCoverNum(index, 3, 0));
    }

    [Fact]
    public void A_centre_shifts_the_positions_after_it() =>
        // 7 lies past a centre of 3 in blocks of 3: 7 - 3 + (3 - 3) * (2 - 1).
        Assert.Equal(4, LogicUtil.GetCoverNum(7, 3, 3));

    /// <summary>
    /// A bracket is cut only as a tail: the second name starts with one and stays whole. In the
    /// third, the entire run 主角女道兵 goes, not just its first word.
    /// </summary>
    [Theory]
    [InlineData("伙伴小兵【觉醒】", "小兵")]
    [InlineData("【觉醒】小兵", "【觉醒】小兵")]
    [InlineData("主角女道兵剑客", "剑客")]
    public void Origin_names_lose_role_words_and_the_bracketed_tail(string name, string expected) =>
        Assert.Equal(expected, LogicUtil.ExtractOriginName(name));

    /// <summary>
    /// The first pair has equal counts but different keys, so comparing counts is not enough and a
    /// missing key must give false, not throw. The last pair differs only in insertion order, which
    /// must not matter.
    /// </summary>
    public static TheoryData<Dictionary<int, string>, Dictionary<int, string>, bool> Maps => new()
    {
        { new() { [1] = "a", [2] = "b" }, new() { [1] = "a", [3] = "c" }, false },
        { new() { [1] = "a" }, new() { [1] = "b" }, false },
        { new(), new(), true },
        { new() { [1] = "a", [2] = "b" }, new() { [2] = "b", [1] = "a" }, true },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Maps_are_the_same_only_with_the_same_keys_and_values(Dictionary<int, string> a, Dictionary<int, string> b, bool same) =>
        Assert.Equal(same, LogicUtil.IsDictionarySame(a, b));

    [Fact]
    public void Arrays_compare_by_length_and_items()
    {
        Assert.True(LogicUtil.IsArraySame<int>(null, null));
        Assert.True(LogicUtil.IsArraySame(new int[0], new int[0]));
        // Null equals null, but an array against null is a difference and not an error.
        Assert.False(LogicUtil.IsArraySame(new[] { 0 }, null));
        Assert.False(LogicUtil.IsArraySame(new[] { 0, 1 }, new[] { 0, 2 }));
        var copy = LogicUtil.CopyArray(new[] { 1, 2 });
        Assert.Equal([1, 2], copy);
        Assert.Null(LogicUtil.CloneDictionary<int, string>(null));
    }

    public sealed class Box { public int V; }

    [Fact]
    public void The_largest_item_folds_over_every_item()
    {
        Box Larger(Box a, Box b) => a.V >= b.V ? a : b;
        // The largest comes first, so it has to survive both later comparisons; a fold that forgot
        // its running result would end on 3.
        Box[] items = [new() { V = 9 }, new() { V = 1 }, new() { V = 3 }];
        Assert.Equal(9, LogicUtil.GetMaxItem(items, Larger).V);
        Assert.Equal(5, LogicUtil.GetMaxItem([new Box { V = 5 }], Larger).V);
        // An empty array still yields a Box, with V at 0, so the caller gets no null.
        Assert.Equal(0, LogicUtil.GetMaxItem<Box>([], Larger).V);
    }

    [Fact]
    public void The_search_keeps_matching_ids_or_names_by_ascending_id()
    {
        // The ids are added out of order to show the sorting. "^1" matches the id text of 12 and
        // 103 but not 30, while "火" matches a name.
        var names = new Dictionary<int, string> { [30] = "火球", [12] = "冰箭", [103] = "雷击" };
        Assert.Equal(["冰箭", "雷击"], LogicUtil.GetArrayInSearchDic(names, "^1"));
        Assert.Equal(["火球"], LogicUtil.GetArrayInSearchDic(names, "火"));
        Assert.Empty(LogicUtil.GetArrayInSearchDic(names, "无"));
    }

    [Fact]
    public void A_bad_or_runaway_pattern_finds_nothing_and_says_why()
    {
        _ = new HeadlessRunner();
        using var log = new LogRecorder();
        // The forty a's can be split between the nested groups of "(a+)+$" in exponentially many
        // ways, and the closing "!" defeats each one. The match therefore ends by its time limit,
        // while "((" already fails to parse.
        var names = new Dictionary<int, string> { [1] = new string('a', 40) + "!" };
        Assert.Empty(LogicUtil.GetArrayInSearchDic(names, "(("));
        Assert.Empty(LogicUtil.GetArrayInSearchDic(names, "(a+)+$"));
        Assert.Contains(log.Errors, e => e.Contains("不是有效的正则表达式"));
        Assert.Contains(log.Errors, e => e.Contains("超时"));
    }

    [Fact]
    public void Label_tables_and_styles()
    {
        Assert.Equal(3, SkillEditorStaticLang.HitType.Length);
        Assert.Equal(2, SkillEditorStaticLang.YesOrNo.Length);
        Assert.Equal(10, SkillEditorStaticLang.RoleCareerDic.Count);
        Assert.Equal(5, SkillEditorStaticLang.RoleCareerDic[51]);
        // The assignment must not stick: the next read still gives MiddleLeft, so one caller
        // cannot restyle the others. Style2 and Style4 below are compared as shared instances
        // instead.
        SkillEditorStyle.CannotSelect.Alignment = TextPlacement.LowerRight;
        Assert.Equal(TextPlacement.MiddleLeft, SkillEditorStyle.CannotSelect.Alignment);
        Assert.Same(SkillEditorStyle.Style2, SkillEditorStyle.OrderStyle[OrderType.ReturnPos]);
        Assert.Same(SkillEditorStyle.Style4, SkillEditorStyle.OrderStyle[OrderType.ActionFrameSet]);
        Assert.Equal(13, SkillEditorStyle.OrderStyle.Count);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), SkillEditorStyle.Transparent.TextColor);
        Assert.Equal(new Color(0, 0, 0, 1), SkillEditorStyle.SelecButtontButtonStyle.TextColor);
        Assert.Equal(new Color32(255, 255, 255, 255), SkillEditorStyle.SlideBlockWhite.NormalBackground!.GetPixel(0, 0));
    }

    [Theory]
    [InlineData("Grad Down Swatch")]
    [InlineData("GameViewBackground")]
    public void The_timeline_styles_are_copies_of_the_skins_named_styles(string name)
    {
        _ = new HeadlessRunner();
        var named = Gui.Skin.GetStyle(name);
        // Rules out that the skin answered the name with its plain label style.
        Assert.NotSame(Gui.Skin.Label, named);
        Assert.NotNull(named.NormalBackground);
        var copy = name == "GameViewBackground" ? SkillEditorStyle.TimelineBGUIStyle : SkillEditorStyle.TimelineArrow;
        Assert.NotSame(named, copy);
        Assert.Equal(named.NormalBackground!.GetPixel(0, 0), copy.NormalBackground!.GetPixel(0, 0));
        Assert.Equal(named.Alignment, copy.Alignment);
    }
}
