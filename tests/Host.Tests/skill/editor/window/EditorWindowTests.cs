using Engine.Core;
using Engine.ImmediateGui;
using Engine.Json;
using Engine.Platform;
using Host.Skill;
using Host.Skill.Editor;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.State;
using Host.Skill.Editor.Stores;
using Host.Skill.Editor.Window;
using TestSupport;

namespace Host.Tests.Skill.Editor.Window;

/// <summary>The editor window headless on a screen of its smallest size, 1024 × 576, used by scripted pointer input.</summary>
public class EditorWindowTests : TimelineTestBase
{
    private readonly GuiStage _stage;
    private readonly EditorSkillVo _state;

    public EditorWindowTests()
    {
        _stage = new GuiStage(SkillEditorLayout.MinWidth, SkillEditorLayout.MinHeight);
        Log.Attach();
        SkillEditorUndoRedoMgr.Init(10);
        _state = AddEditor();
        _state.AeSkillDataList.Add(Skill(101, "普攻"));
        _state.AeSkillDataList.Add(Skill(102, "火球"));
        GameObject.Find("Editor")!.AddComponent<SkillEditorWindow>();
        _stage.Frame(2);
    }

    /// <summary>
    /// Builds a skill with just enough data for the window to show its orders. The charge_time of
    /// 150 is the text that the inspector test later replaces with 100.
    /// </summary>
    private static AESkillData Skill(int id, string name) => new()
    {
        id = id,
        name_preview = name,
        attack_dist_type = 1,
        Expression = new SkillDataExpression
        {
            id = id, charge_time = 150, actions_time = 300,
            effects_action = [0, 0, 0, 0, 0, 0], effects_hit = [0, 0, 0], effects_bullet = [],
        },
    };

    /// <summary>
    /// Reads LastFrame anew on each access, so an assertion after a click sees the frame drawn
    /// after it.
    /// </summary>
    private static IEnumerable<string> Texts => Gui.LastFrame.Texts.Select(t => t.Text!);

    /// <summary>
    /// Matches the whole text and picks the nth hit in draw order, the first by default. A text
    /// that is not on screen makes ElementAt throw, so the test stops at the missing control.
    /// </summary>
    private void ClickText(string text, int nth = 0)
    {
        var r = Gui.LastFrame.Texts.Where(t => t.Text == text).ElementAt(nth).Rect;
        _stage.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        _stage.Frame();
    }

    /// <summary>
    /// For rows whose label ends in a time that the test does not want to spell out.
    /// </summary>
    private void ClickTextStarting(string start)
    {
        var r = Gui.LastFrame.Texts.First(t => t.Text!.StartsWith(start, StringComparison.Ordinal)).Rect;
        _stage.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        _stage.Frame();
    }

    [Fact]
    public void A_skill_folds_out_its_orders_and_a_click_on_one_shows_its_panel()
    {
        var skill = _state.AeSkillDataList[0];
        Assert.Contains(Texts, t => t.StartsWith("101  普攻", StringComparison.Ordinal));
        Assert.DoesNotContain(Texts, t => t.StartsWith("动作  ", StringComparison.Ordinal));

        // Both skills are folded and show this arrow; the first hit belongs to skill 101, so 102
        // must stay folded.
        ClickText("▶");
        Assert.True(skill.IsFoldOut);
        Assert.False(_state.AeSkillDataList[1].IsFoldOut);
        Assert.Contains("蓄力  0 ms", Texts);
        Assert.Contains("动作  250 ms", Texts);

        ClickText("动作  250 ms");
        Assert.Equal([skill.actionOrder!.Id], _state.clickDragOrders);
        Assert.Contains(Texts, t => t.StartsWith("Tips:调整动作时", StringComparison.Ordinal));

        // The exact match matters: the dropdown for adding orders is labelled with a space before
        // the same arrow and is not hit here.
        ClickText("▼");
        Assert.False(skill.IsFoldOut);
        Assert.DoesNotContain("动作  250 ms", Texts);
    }

    [Fact]
    public void Fold_all_opens_and_closes_every_skill()
    {
        ClickText("全部展开");
        Assert.True(_state.IsFoldOutAll);
        Assert.All(_state.AeSkillDataList, s => Assert.True(s.IsFoldOut));
        // One charge row for each of the two skills.
        Assert.Equal(2, Texts.Count(t => t == "蓄力  0 ms"));

        ClickText("全部折叠");
        Assert.All(_state.AeSkillDataList, s => Assert.False(s.IsFoldOut));
    }

    [Fact]
    public void An_order_added_from_the_window_is_selected_and_deleting_it_is_one_undo_step()
    {
        var skill = _state.AeSkillDataList[0];
        // Counted beforehand, so the test does not depend on how many shake orders the skill
        // starts with.
        var shakes = skill.shockOrders!.Count;
        ClickText("新增:");
        ClickText(" ▼");
        ClickText("震动");

        Assert.Equal(shakes + 1, skill.shockOrders.Count);
        var added = skill.shockOrders[^1];
        Assert.Equal([added.Id], _state.clickDragOrders);
        Assert.Contains(Texts, t => t.StartsWith("Tips:受击震动", StringComparison.Ordinal));

        ClickText("删除");
        Assert.Equal(shakes, skill.shockOrders.Count);
        Assert.Empty(_state.clickDragOrders);
        // One step for the add and one for the delete, so a single undo brings back the deleted
        // order and leaves the add in place.
        Assert.Equal(2, SkillEditorUndoRedoMgr.UndoRedoRecorder.UndoCount);

        ClickText("撤销");
        Assert.Same(added, skill.shockOrders[^1]);
    }

    [Fact]
    public void An_effect_bar_dragged_before_the_action_is_refused_in_the_log_pane_and_one_undo_puts_it_back()
    {
        var skill = _state.AeSkillDataList[0];
        var effect = OrderEdit.Add(skill, OrderType.AttackEffect)!;
        effect.StartTime = skill.actionOrder!.StartTime + 200;
        // Starts an empty history after the setup, so the undo below can only take back the drag.
        SkillEditorUndoRedoMgr.Init(10);
        _stage.Frame();
        var bar = Gui.LastFrame.Rects.Last(r => r.Color == SkillEditorWindow.BarOfStyle4).Rect;
        // Grabs the bar 4 pixels inside its left edge, at half its height.
        var (x, y) = (bar.X + 4, bar.Y + bar.Height / 2);

        _stage.Press(x, y);
        _stage.MoveTo(x - 100, y);
        // While the button is held the bar follows the pointer pixel for pixel, even though the
        // order may not end up there.
        Assert.Contains(Gui.LastFrame.Rects, r => r.Rect == bar with { X = bar.X - 100 });
        _stage.Release(x - 250, y);
        _stage.Frame();

        // The release lies 250 pixels to the left, before the action, so the start time is held at
        // the action's own start instead of following the pointer.
        Assert.Equal(skill.actionOrder.StartTime, effect.StartTime);
        Assert.Contains("###特效指令的开始时间不能在动作开始之前！", Texts);
        ClickText("撤销");
        // Undo puts the order as it was back in its place, by its identifier.
        var index = 0;
        Assert.Equal(skill.actionOrder.StartTime + 200, skill.GetOrderById(effect.Id, ref index)!.StartTime);
    }

    [Fact]
    public void An_effect_added_from_the_window_goes_into_the_client_row_as_a_new_effect_row()
    {
        var skill = _state.AeSkillDataList[0];
        ClickText(" ▼");
        ClickText("施法特效");
        var effect = skill.attackEffects![^1];

        // Writes the orders back into the skill's row; until then the new effect exists as an
        // order and its id is not looked for in effects_action.
        skill.ParseToSkill(false);

        Assert.Contains(effect.id, skill.Expression!.effects_action!);
        Assert.True(MyStaticEffect.EffectDataDic[effect.id].IsNewCreate);
    }

    [Fact]
    public void Deleting_the_action_shows_its_refusal_in_the_log_pane()
    {
        ClickText("▶");
        ClickTextStarting("动作  ");
        ClickText("删除");
        Assert.NotNull(_state.AeSkillDataList[0].actionOrder);
        Assert.Contains("###动作指令不能删除", Texts);
        // A refused delete must leave no step behind, or undo would have a step that changes
        // nothing.
        Assert.Equal(0, SkillEditorUndoRedoMgr.UndoRedoRecorder.UndoCount);
    }
    /// <summary>
    /// Replaces the text of the entry that follows a label. The first text equal to old after the
    /// label in draw order is taken as the entry, so the label must be on screen and old must be
    /// the exact text shown; one Backspace per character empties it and Return commits.
    /// </summary>
    private void TypeAfter(string label, string old, string typed)
    {
        var texts = Gui.LastFrame.Texts.ToList();
        var entry = texts.Skip(texts.FindIndex(t => t.Text == label) + 1).First(t => t.Text == old).Rect;
        _stage.Click(entry.X + entry.Width / 2, entry.Y + entry.Height / 2);
        for (var i = 0; i < old.Length; i++) _stage.Key(KeyCode.Backspace);
        _stage.Type(typed);
        _stage.Key(KeyCode.Return);
    }

    /// <summary>
    /// Control is held only around the key and let go afterwards, so later typing is not read as a
    /// shortcut.
    /// </summary>
    private void CtrlKey(KeyCode key)
    {
        Input.SetKey(KeyCode.LeftControl, true);
        _stage.Key(key);
        Input.SetKey(KeyCode.LeftControl, false);
        _stage.Frame();
    }

    [Fact]
    public void A_charge_time_typed_in_the_inspector_is_undone_by_ctrl_z_redone_by_ctrl_y_and_saved_into_both_rows()
    {
        var skill = _state.AeSkillDataList[0];
        var move = skill.moveOrder!.StartTime;
        ClickText("▶");
        ClickText("蓄力  0 ms");
        Assert.Equal([skill.chargeOrder!.Id], _state.clickDragOrders);

        TypeAfter("蓄力时间:", "150", "100");
        Assert.Equal(100, skill.chargeOrder.PlayTime);
        Assert.Equal(move - 50, skill.moveOrder.StartTime);
        Assert.Equal(1, SkillEditorUndoRedoMgr.UndoRedoRecorder.UndoCount);

        CtrlKey(KeyCode.Z);
        Assert.Equal((150f, move), (skill.chargeOrder.PlayTime, skill.moveOrder.StartTime));
        CtrlKey(KeyCode.Y);
        Assert.Equal((100f, move - 50), (skill.chargeOrder.PlayTime, skill.moveOrder.StartTime));
        ClickText("撤销");
        ClickText("重做");
        Assert.Equal(100, skill.chargeOrder.PlayTime);

        ClickText("保存");
        Assert.Contains("\"charge_time\":100", File.ReadAllText(Path.Combine(MyStaticSkillClient.SkillClientPath, "101.json")));
        Assert.Contains("\"name_preview\":\"普攻\"", File.ReadAllText(Path.Combine(MyStaticSkill.SkillPath, "101.json")));
    }
    [Fact]
    public void A_tall_inspector_is_clipped_to_its_view_and_the_wheel_scrolls_it()
    {
        var skill = _state.AeSkillDataList[0];
        var effect = OrderEdit.Add(skill, OrderType.AttackEffect)!;
        _state.clickDragOrders.Add(effect.Id);
        _stage.Frame();
        GuiCommand Last() => Gui.LastFrame.Texts.Single(t => t.Text == "是否需要翻转:");
        var row = Last();
        var view = row.Clip!.Value;
        Assert.True(row.Rect.Y > view.YMax, $"the last row {row.Rect} shows within {view}");

        Input.SetPointer(new System.Numerics.Vector2(view.X + view.Width / 2, Screen.Height - (view.Y + view.Height / 2)));
        Input.AddScroll(-1);
        // The offset read in a frame moves what the next frame draws.
        _stage.Frame(2);
        Assert.InRange(row.Rect.Y - Last().Rect.Y, 1, 40);
        Input.AddScroll(-50);
        _stage.Frame(2);
        Assert.True(Last().Rect.YMax <= view.YMax, $"scrolled to the end, the last row {Last().Rect} is still below {view}");
    }

    [Fact]
    public void Undoing_an_attack_position_puts_the_timeline_back_and_redo_takes_it_again()
    {
        var skill = _state.AeSkillDataList[0];
        var (moveTime, actionStart) = (skill.moveOrder!.PlayTime, skill.actionOrder!.StartTime);
        ClickText("近程 ▼");
        ClickText("远程原地");
        Assert.Equal((2, true, 0f), (skill.attack_dist_type, skill.moveOrder!.IsHide, skill.moveOrder.PlayTime));
        var hiddenStart = skill.actionOrder!.StartTime;
        Assert.True(hiddenStart < actionStart);

        ClickText("撤销");
        Assert.Equal((1, false, moveTime, actionStart), (skill.attack_dist_type, skill.moveOrder!.IsHide, skill.moveOrder.PlayTime, skill.actionOrder!.StartTime));
        Assert.Equal(actionStart, skill.bloodOrder!.StartTime - skill.bloodOrder.blood_delay_time);
        ClickText("重做");
        Assert.Equal((2, 0f, hiddenStart), (skill.attack_dist_type, skill.moveOrder!.PlayTime, skill.actionOrder!.StartTime));
    }

    [Fact]
    public void A_name_typed_and_left_by_a_click_elsewhere_is_taken_and_the_list_shows_what_a_save_writes()
    {
        var skill = _state.AeSkillDataList[0];
        var texts = Gui.LastFrame.Texts.ToList();
        var entry = texts.Skip(texts.FindIndex(t => t.Text == "技能名称:") + 1).First(t => t.Text == "普攻").Rect;
        _stage.Click(entry.X + entry.Width / 2, entry.Y + entry.Height / 2);
        _stage.Key(KeyCode.Backspace);
        _stage.Key(KeyCode.Backspace);
        _stage.Type("重击");
        ClickText("蓄力");

        Assert.Equal("重击", skill.name_preview);
        Assert.Equal([skill.chargeOrder!.Id], _state.clickDragOrders);
        Assert.Contains($"101  重击  {skill.TimelineTotalTime()} ms", Texts);
        ClickText("保存");
        var saved = FieldJson.Read<SkillData>(File.ReadAllText(Path.Combine(MyStaticSkill.SkillPath, "101.json")));
        Assert.Equal(("重击", skill.TimelineTotalTime()), (saved.name_preview, saved.TotalTime));
        ClickText("撤销");
        Assert.Equal("普攻", skill.name_preview);
    }

    [Theory]
    [InlineData("8085785600", "超出范围")]
    [InlineData("1O0", "不是数字")]
    public void A_play_time_out_of_reason_is_refused_beside_its_field(string typed, string note)
    {
        var skill = _state.AeSkillDataList[0];
        var effect = OrderEdit.Add(skill, OrderType.AttackEffect)!;
        _state.clickDragOrders.Add(effect.Id);
        _stage.Frame();
        SkillEditorUndoRedoMgr.Init(10);

        TypeAfter("播放时长:", "1000", typed);

        Assert.Equal(1000, effect.PlayTime);
        Assert.Equal(0, SkillEditorUndoRedoMgr.UndoRedoRecorder.UndoCount);
        var texts = Gui.LastFrame.Texts.ToList();
        var row = texts.FindIndex(t => t.Text == "播放时长:");
        Assert.Equal(("1000", note), (texts[row + 1].Text, texts[row + 2].Text));
    }
}
