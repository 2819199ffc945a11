/*
 * Draws the skill editor's order panels headless and checks what scripted clicks and keys do to
 * the orders and to the undo history. A test hands its draw call to Panel, draws a frame so that
 * the texts have positions, finds a control by its text in Gui.LastFrame, and sends input through
 * the stage. Edits land in the order objects and, where they are to be undoable, in the static
 * recorder, which each test starts afresh with Init. A second class drags orders on the timeline
 * through TimelineEdit, without a stage, and checks limits, rounding and undo.
 */
using Engine.Core;
using Engine.ImmediateGui;
using Engine.Platform;
using Host.Skill.Editor;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.State;
using Host.Skill.Editor.Stores;
using Host.Skill.Editor.Window;
using TestSupport;

namespace Host.Tests.Skill.Editor.Util;

/// <summary>The inspector panels drawn headless, edited by scripted pointer and key input.</summary>
public class PanelTests : TimelineTestBase
{
    private readonly GuiStage _stage;
    /// <summary>
    /// _repaintSeen gathers the flags of successive draws until a test clears it, so a change
    /// reported by one draw is not lost when a later draw reports none.
    /// </summary>
    private bool _repaint, _repaintSeen;

    public PanelTests()
    {
        _stage = new GuiStage(900, 700);
        Log.Attach();
        // The recorder is static and would carry groups over from another test; the undo counts
        // asserted below depend on starting at zero.
        SkillEditorUndoRedoMgr.Init(10);
    }

    /// <summary>
    /// Read from the manager on each use and not cached, because a test may call Init again halfway
    /// through.
    /// </summary>
    private static UndoRedoRecorder Recorder => SkillEditorUndoRedoMgr.UndoRedoRecorder;

    /// <summary>
    /// The callback runs for each draw, so the layout restarts at the top and the flag starts at
    /// false each time. Calling make inside it fetches the draw call anew.
    /// </summary>
    private void Panel(Func<DrawCall> make) => _stage.Draws(() =>
    {
        GuiFlow.Begin(new Rect(0, 0, 900, 700));
        var repaint = false;
        make()(ref repaint);
        _repaint = repaint;
        _repaintSeen |= repaint;
    });

    /// <summary>
    /// A named delegate is needed because Action and Func cannot take a ref parameter.
    /// </summary>
    private delegate void DrawCall(ref bool repaint);

    /// <summary>Clicks the centre of the first text drawn as <paramref name="text"/> after <paramref name="label"/>.</summary>
    private void ClickEntryAfter(string label, string text)
    {
        // Positions come from the last drawn frame, so a frame must have run first. The search
        // starts behind the label, since values such as "0" can occur in several rows.
        var texts = Gui.LastFrame.Texts.ToList();
        var at = texts.FindIndex(t => t.Text == label);
        Assert.True(at >= 0, $"no label {label}");
        var entry = texts.Skip(at + 1).First(t => t.Text == text).Rect;
        _stage.Click(entry.X + entry.Width / 2, entry.Y + entry.Height / 2);
    }

    /// <summary>
    /// The old text must be exactly what the entry shows: it finds the entry and also sets how many
    /// backspaces are sent. The repaint flag is cleared just before Return, so that a true value
    /// afterwards comes from committing the text and not from typing it.
    /// </summary>
    private void TypeInto(string label, string old, string typed)
    {
        ClickEntryAfter(label, old);
        for (var i = 0; i < old.Length; i++) _stage.Key(KeyCode.Backspace);
        _stage.Type(typed);
        _repaintSeen = false;
        _stage.Key(KeyCode.Return);
    }

    [Fact]
    public void Typing_a_charge_time_moves_the_skill_in_one_group_that_one_undo_takes_back()
    {
        AddEditor();
        var skill = AlignedSkill();
        var charge = skill.chargeOrder!;
        // Copied before the edit, because the orders are changed in place.
        var (move, action) = (skill.moveOrder!.StartTime, skill.actionOrder!.StartTime);
        Panel(() => (ref bool r) => charge.DrawUI(skill, ref r));
        _stage.Frame();

        TypeInto("蓄力时间:", "0", "100");

        Assert.True(_repaintSeen);
        Assert.Equal(100, charge.PlayTime);
        // The charge grows from 0 to 100, so what follows shifts by the same 100: the action goes
        // from 100 to 200.
        Assert.Equal(move + 100, skill.moveOrder.StartTime);
        Assert.Equal(action + 100, skill.actionOrder.StartTime);
        Assert.Equal(1, Recorder.UndoCount);
        // The shifts and the charge share one group, with the charge's own entry last. Its former
        // value is compared as a boxed float, so an int 0 would not match; the index is -1 because
        // PlayTime is no list item.
        var last = Recorder.LastUndoGroup![^1];
        Assert.Equal((charge, "PlayTime", (object)0f, -1), (last.Controller as ChargeOrder, last.PropertyName, last.Value!, last.Index));

        Recorder.Uodo();
        Assert.Equal(0, charge.PlayTime);
        Assert.Equal(move, skill.moveOrder.StartTime);
        Assert.Equal(action, skill.actionOrder.StartTime);
    }

    [Fact]
    public void Switching_multi_damage_off_records_only_the_toggle()
    {
        var blood = new BloodOrder { IsMutiDamege = true, multistage_amount = 3, mul_interval = [10, 20, 30] };
        var skill = new AESkillData();
        Panel(() => (ref bool r) => blood.DrawUI(skill, ref r));
        _stage.Frame();
        var toggle = Gui.LastFrame.Texts.First(t => t.Text == "是否多段伤害").Rect;
        _repaintSeen = false;
        // The toggle's box lies left of its text, hence ten to the left of the text's edge.
        _stage.Click(toggle.X - 10, toggle.Y + toggle.Height / 2);

        Assert.False(blood.IsMutiDamege);
        Assert.True(_repaintSeen);
        // Switching off cuts the amount from 3 to 1 and the intervals to a single 0, but the group
        // holds just the toggle.
        Assert.Equal(1, blood.multistage_amount);
        Assert.Equal([0], blood.mul_interval!);
        var group = Assert.Single(Assert.Single(new[] { Recorder.LastUndoGroup! }));
        Assert.Equal(("IsMutiDamege", (object)true), (group.PropertyName, group.Value!));
        Assert.Equal(1, Recorder.UndoCount);

        Recorder.Uodo();
        _stage.Frame();
        // Undo brings back the toggle alone. The amount stays 1 and the intervals stay [0], and
        // the redraw with the toggle on again records nothing new.
        Assert.True(blood.IsMutiDamege);
        Assert.Equal(1, blood.multistage_amount);
        Assert.Equal([0], blood.mul_interval!);
        Assert.Equal(0, Recorder.UndoCount);
    }

    [Fact]
    public void An_action_takes_the_full_animation_name_on_its_first_draw()
    {
        var state = AddEditor();
        // "skillattack" stands at index 3, which is the value both select ids must take.
        state.TheSamePlayer = new AEPlayerData { animNames = ["idle", "run", "hit", "skillattack", "skillother"] };
        var skill = AlignedSkill();
        var action = skill.actionOrder!;
        Panel(() => (ref bool r) => action.DrawUI(skill, ref r));
        _stage.Frame();

        Assert.Equal("skillattack", action.actions);
        Assert.Equal((3, 3), (action.SelectId, action.LastSelectId));
        Assert.Equal(2, action.PlayTime);
        Assert.Equal(1, Recorder.UndoCount);
        // The two ids and the name go into one group, so a single undo takes the automatic choice
        // back.
        Assert.Equal(["selectId", "lastSelectId", "actions"], Recorder.LastUndoGroup!.Select(e => e.PropertyName));
        // Further draws find the name already set. Were they to record again, the history would
        // gain a group with each frame.
        _stage.Frame(3);
        Assert.Equal(1, Recorder.UndoCount);
    }

    [Fact]
    public void Undoing_the_first_draw_of_an_action_moves_past_it_and_keeps_the_redo()
    {
        var state = AddEditor();
        state.TheSamePlayer = new AEPlayerData { animNames = ["idle", "run", "hit", "skillattack", "skillother"] };
        var skill = AlignedSkill();
        var shock = skill.shockOrders![0];
        // The value passed is the one that undo will put back, so 7 is what shock_rate receives
        // later, whatever it holds now.
        Recorder.RecordCurrentOperation(shock, Operation.Modify, 7, "shock_rate", -1);
        var action = skill.actionOrder!;
        Panel(() => (ref bool r) => action.DrawUI(skill, ref r));
        _stage.Frame();
        Assert.Equal(2, Recorder.UndoCount);

        Recorder.Uodo();
        _stage.Frame(3);
        // Drawing after the undo fills the name in again, but without a group. A new group here
        // would put the user back at two undos, and the earlier edit could never be reached.
        Assert.Equal((1, 1), (Recorder.UndoCount, Recorder.RedoCount));
        Assert.Equal("skillattack", action.actions);

        // The next undo reaches the edit before the action was shown.
        Recorder.Uodo();
        _stage.Frame(2);
        Assert.Equal(7, shock.shock_rate);
        Assert.Equal((0, 2), (Recorder.UndoCount, Recorder.RedoCount));
    }

    [Fact]
    public void Showing_an_action_after_an_undo_keeps_the_redo()
    {
        var state = AddEditor();
        state.TheSamePlayer = new AEPlayerData { animNames = ["idle", "run", "hit", "skillattack", "skillother"] };
        var skill = AlignedSkill();
        var shock = skill.shockOrders![0];
        shock.shock_rate = 9;
        // Stands for an edit from 7 to 9: undo writes 7 and must keep the 9 for the redo.
        Recorder.RecordCurrentOperation(shock, Operation.Modify, 7, "shock_rate", -1);
        Recorder.Uodo();
        Assert.Equal(7, shock.shock_rate);
        var action = skill.actionOrder!;
        Panel(() => (ref bool r) => action.DrawUI(skill, ref r));
        _stage.Frame(2);

        // This is the action's first draw, which elsewhere records a group. With a redo waiting it
        // sets the name and ids silently, so the redo below still finds its 9.
        Assert.Equal(("skillattack", 3, 3), (action.actions, action.SelectId, action.LastSelectId));
        Assert.Equal((0, 1), (Recorder.UndoCount, Recorder.RedoCount));
        Recorder.Redo();
        Assert.Equal(9, shock.shock_rate);
    }

    [Fact]
    public void Undoing_a_chosen_action_keeps_the_redo()
    {
        var state = AddEditor();
        state.TheSamePlayer = new AEPlayerData { animNames = ["idle", "run", "hit", "skillattack", "skillother"] };
        var skill = AlignedSkill();
        var action = skill.actionOrder!;
        Panel(() => (ref bool r) => action.DrawUI(skill, ref r));
        _stage.Frame();
        // Drops the group that the first draw recorded, so the count of 1 below belongs to the
        // user's choice alone.
        SkillEditorUndoRedoMgr.Init(10);

        // A closed popup shows its value followed by an arrow, while the items of the open list
        // have none. The item is taken as the last match in the frame.
        ClickEntryAfter("动作：", "skillattack ▼");
        var other = Gui.LastFrame.Texts.Last(t => t.Text == "skillother").Rect;
        _stage.Click(other.X + 5, other.Y + other.Height / 2);
        Assert.Equal("skillother", action.actions);
        Assert.Equal(1, Recorder.UndoCount);

        Recorder.Uodo();
        _stage.Frame(3);
        Assert.Equal("skillattack", action.actions);
        // Both ids must return to 3 along with the name; three redraws then see no difference and
        // leave the redo in place.
        Assert.Equal((3, 3), (action.SelectId, action.LastSelectId));
        Assert.Equal((0, 1), (Recorder.UndoCount, Recorder.RedoCount));
    }

    [Fact]
    public void The_action_panel_without_a_merge_character_shows_the_error_and_records_nothing()
    {
        var state = AddEditor();
        // The state asks for the shared model while no TheSamePlayer is set, so there are no
        // animation names to choose from and the panel draws an error text instead.
        state.IsUseTheSameModelId = true;
        var skill = AlignedSkill();
        Panel(() => (ref bool r) => skill.actionOrder!.DrawUI(skill, ref r));
        _stage.Frame(2);
        Assert.Contains(Gui.LastFrame.Texts, t => t.Text!.StartsWith("Error: 进攻方没有配置进攻模型配置"));
        Assert.Equal(0, Recorder.UndoCount);
    }

    [Theory]
    [InlineData(OrderType.BulletEffect)]
    [InlineData(OrderType.AttackEffect)]
    [InlineData(OrderType.HitEffect)]
    public void Effects_keep_their_forced_values_unrecorded(OrderType kind)
    {
        // These start values differ from the ones forced below, so a field that was not forced
        // would show. A bullet loses its turn, position and layer settings but keeps its speed of
        // 55; the other kinds keep those three, while move_time goes from 70 to 1000 and the speed
        // and offsets go to 0.
        var effect = new EffectOrder(kind) { needTurn = 1, posType = 4, layerType = 2, move_time = 70, bullet_speed = 55, offsetX = 3 };
        var skill = new AESkillData();
        Panel(() => (ref bool r) => effect.DrawUI(skill, ref r));
        _stage.Frame();
        if (kind == OrderType.BulletEffect)
        {
            Assert.Equal((0, 1, 0), (effect.needTurn, effect.posType, effect.layerType));
            Assert.Equal(55, effect.bullet_speed);
        }
        else
        {
            Assert.Equal((1000, 0, 0, 0), (effect.move_time, effect.bullet_speed, effect.offsetX, effect.offsetY));
            Assert.Equal((1, 4, 2), (effect.needTurn, effect.posType, effect.layerType));
        }
        // The forced values are rules and not edits, so they must not fill the history.
        Assert.Equal(0, Recorder.UndoCount);
    }

    [Fact]
    public void Switching_an_effect_to_a_new_one_gives_it_the_next_free_id_and_its_own_rows()
    {
        var effect = new EffectOrder(OrderType.HitEffect) { id = 500 };
        Panel(() => (ref bool r) => effect.DrawUI(new AESkillData(), ref r));
        _stage.Frame();
        Assert.Contains(Gui.LastFrame.Texts, t => t.Text == "特效Id:500");
        // Read before the click, yet the effect receives the same id: asking for the next id does
        // not use it up.
        var next = MyStaticEffect.GetNewSkillId();
        var toggle = Gui.LastFrame.Texts.First(t => t.Text == "是否创建新的特效?").Rect;
        _stage.Click(toggle.X - 10, toggle.Y + toggle.Height / 2);
        _stage.Frame();

        Assert.True(effect.IsNewCreate);
        Assert.Equal(next, effect.id);
        // A new effect shows the row for the id it mirrors in place of the model path row.
        Assert.Contains(Gui.LastFrame.Texts, t => t.Text == "镜像id:");
        Assert.DoesNotContain(Gui.LastFrame.Texts, t => t.Text == "模型路径:");
        Assert.Equal(0, Recorder.UndoCount);
    }

    [Fact]
    public void A_new_effect_picks_its_model_object_from_the_scene()
    {
        var model = new GameObject("fx_火球_施法");
        var effect = new EffectOrder(OrderType.AttackEffect) { IsNewCreate = true };
        Panel(() => (ref bool r) => effect.DrawUI(new AESkillData(), ref r));
        _stage.Frame();

        // Until something is chosen, the entry shows the GUI's text for no object. The list is
        // filled from the scene, which is why the model object is created before the first frame.
        ClickEntryAfter("指定模型Go:", Gui.NoObject + " ▼");
        var item = Gui.LastFrame.Texts.Last(t => t.Text == "fx_火球_施法").Rect;
        _stage.Click(item.X + 5, item.Y + item.Height / 2);

        Assert.Same(model, effect.effectGo);
        _stage.Frame();
        Assert.Contains(Gui.LastFrame.Texts, t => t.Text == "fx_火球_施法 ▼");
        Assert.Equal(0, Recorder.UndoCount);
    }

    [Fact]
    public void Attacking_from_afar_hides_the_move_and_return_and_clears_the_offset_in_one_draw()
    {
        AddEditor();
        var skill = AlignedSkill();
        skill.attack_dist_type = 2;
        skill.forwardOffset = 40;
        Panel(() => (ref bool r) => skill.DrawUI(ref r));
        // One frame has to do it all: the orders are hidden, the offset of 40 is cleared, and the
        // offset row is already missing from that same frame.
        _stage.Frame();
        Assert.True(skill.moveOrder!.IsHide);
        Assert.True(skill.returnOrder!.IsHide);
        Assert.Equal(0, skill.forwardOffset);
        Assert.DoesNotContain(Gui.LastFrame.Texts, t => t.Text == "站位前后偏移值:");
    }

    [Fact]
    public void Undoing_an_int_row_restores_an_int()
    {
        var shock = new ShockOrder { shock_rate = 5 };
        Panel(() => (ref bool r) => shock.DrawUI(new AESkillData(), ref r));
        _stage.Frame();
        TypeInto("震动频率:", "5", "9");
        Assert.Equal(9, shock.shock_rate);
        Assert.True(_repaintSeen);
        // The history keeps values as objects, so the former 5 has to be boxed as an int to fit
        // the int field again.
        Recorder.Uodo();
        Assert.Equal(5, shock.shock_rate);
    }

    [Fact]
    public void Undoing_the_move_speed_restores_an_int_on_the_client_row()
    {
        var skill = new AESkillData { Expression = new Host.Skill.SkillDataExpression { move_speed = 20 } };
        var move = skill.moveOrder!;
        Panel(() => (ref bool r) => move.DrawUI(skill, ref r));
        _stage.Frame();
        TypeInto("移动速度:", "20", "35");
        Assert.Equal(35, skill.Expression.move_speed);
        var entry = Assert.Single(Recorder.LastUndoGroup!);
        // The speed is shown by the move order but lives in the skill's Expression, so the entry
        // must name that object as its controller; undo would otherwise write to the wrong one.
        Assert.Equal((skill.Expression, "move_speed", (object)20), (entry.Controller as Host.Skill.SkillDataExpression, entry.PropertyName, entry.Value!));
        Recorder.Uodo();
        Assert.Equal(20, skill.Expression.move_speed);
    }

    [Fact]
    public void A_longer_damage_interval_list_is_recorded_with_the_former_array()
    {
        var blood = new BloodOrder { IsMutiDamege = true, multistage_amount = 2, mul_interval = [0] };
        Panel(() => (ref bool r) => blood.DrawUI(new AESkillData(), ref r));
        _stage.Frame();
        // Adding an interval builds a new array and leaves this one alone. The history can
        // therefore hold the reference itself, and undo puts back the very same instance.
        var former = blood.mul_interval;
        var plus = Gui.LastFrame.Texts.Last(t => t.Text == "+").Rect;
        _repaintSeen = false;
        _stage.Click(plus.X + plus.Width / 2, plus.Y + plus.Height / 2);

        Assert.Equal([0, 0], blood.mul_interval!);
        Assert.True(_repaintSeen);
        var entry = Assert.Single(Recorder.LastUndoGroup!);
        Assert.Equal(("mul_interval", (object)former!), (entry.PropertyName, entry.Value!));
        Recorder.Uodo();
        Assert.Same(former, blood.mul_interval);
    }

    [Fact]
    public void An_end_action_out_of_step_with_its_time_is_corrected_on_its_first_draw()
    {
        AddEditor();
        var skill = AlignedSkill();
        var end = skill.endActionOrder!;
        // Makes the action's own duration disagree with the order's play time, which the first
        // draw has to settle in favour of 350.
        end.actions_time = 350;
        Panel(() => (ref bool r) => end.DrawUI(skill, ref r));
        _repaintSeen = false;
        _stage.Frame(3);
        Assert.Equal(350, end.PlayTime);
        Assert.True(_repaintSeen);
        Assert.Equal(1, Recorder.UndoCount);
        // The return follows the end action: with a start of 130 it moves from 330 to 480. Three
        // frames still give one group, since the later ones find nothing to correct.
        Assert.Equal(end.StartTime + 350, skill.returnOrder!.StartTime);
    }

    [Fact]
    public void A_change_of_one_coordinate_counts_as_a_change()
    {
        var position = new Host.Skill.CustomPosition { x = 1 };
        // DrawUI returns true while nothing changed and false on a change. The results are
        // collected per draw and cleared before Return, so a false among them comes from the
        // commit.
        var same = new List<bool>();
        _stage.Draws(() => { GuiFlow.Begin(new Rect(0, 0, 900, 700)); same.Add(position.DrawUI()); });
        _stage.Frame();
        ClickEntryAfter("x:", "1");
        _stage.Key(KeyCode.Backspace);
        _stage.Type("4");
        same.Clear();
        _stage.Key(KeyCode.Return);
        Assert.Equal(4, position.x);
        Assert.Contains(false, same);
    }
}

/// <summary>
/// Works on the skill data directly, with the first attack effect, at 150 behind an action at 100,
/// as the order being dragged.
/// </summary>
public class TimelineDragTests : TimelineTestBase
{
    private readonly AESkillData _skill;
    private readonly EffectOrder _effect;

    public TimelineDragTests()
    {
        AddEditor();
        SkillEditorUndoRedoMgr.Init(10);
        _skill = AlignedSkill();
        _effect = _skill.attackEffects![0];
    }

    /// <summary>
    /// Looks the order up by its id instead of reading _effect, so the answer is what the skill now
    /// holds even if an edit put another object there.
    /// </summary>
    private float StartOf(long id)
    {
        var index = 0;
        return _skill.GetOrderById(id, ref index)!.StartTime;
    }

    [Fact]
    public void An_effect_dragged_before_the_action_is_refused_and_one_undo_puts_it_back()
    {
        // 150 - 120 = 30 lies before the action at 100, so the effect stops at 100 with an error.
        // The stopped drag still counts as one edit, and its undo returns to 150 and not to the
        // refused 30.
        TimelineEdit.Drag(_skill, _effect.Id, -120);

        Assert.Contains("###特效指令的开始时间不能在动作开始之前！", ErrorsLogged);
        Assert.Equal(_skill.actionOrder!.StartTime, StartOf(_effect.Id));
        Assert.Equal(1, SkillEditorUndoRedoMgr.UndoRedoRecorder.UndoCount);
        SkillEditorUndoRedoMgr.UndoRedoRecorder.Uodo();
        Assert.Equal(150, StartOf(_effect.Id));
    }

    [Fact]
    public void A_drag_moves_by_whole_milliseconds_and_one_of_less_than_half_moves_nothing()
    {
        // A start with a fraction tells the two roundings apart. Dragging by 0.4 keeps even the
        // .3, although 150.7 would round to 151, so the distance decides whether anything moves.
        // Dragging by 10.6 then ends on the whole 161.
        _effect.StartTime = 150.3f;

        TimelineEdit.Drag(_skill, _effect.Id, 0.4f);
        Assert.Equal((150.3f, 0), (_effect.StartTime, SkillEditorUndoRedoMgr.UndoRedoRecorder.UndoCount));
        TimelineEdit.Drag(_skill, _effect.Id, 10.6f);
        Assert.Equal(161, StartOf(_effect.Id));
    }
}
