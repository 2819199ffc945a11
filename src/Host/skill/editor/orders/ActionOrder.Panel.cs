using Engine.ImmediateGui;
using Host.Skill.Editor.Util;

namespace Host.Skill.Editor.Orders;

public sealed partial class ActionOrder
{
    public override void DrawUI(AESkillData curSkill, ref bool repaintImmediately)
    {
        Tip("Tips:调整动作时,震动飘血特效等指令的延时也会一起同步调整");
        var merge = SkillEditorData?.SkillVo?.GetCurMergeInfo();
        if (merge is null)
        {
            GuiFlow.WrappedLabel("Error: 进攻方没有配置进攻模型配置 或 配置中模型路径错误 可自行配置");
            UIEditorUtil.DrawSingleLineWithStringLabel("动作:", ref actions, UIEditorUtil.HalfViewWidth);
            return;
        }
        if (merge.animNames is not { } names) return;
        if (!string.IsNullOrEmpty(actions))
        {
            var found = Array.FindIndex(names, n => n == "skill" + actions || n == actions);
            if (found >= 0) selectId = found;
        }
        var (formerSelect, formerLast, formerActions) = (selectId, lastSelectId, actions);
        UIEditorUtil.DrawSingleLineWithPopup("动作：", names, ref selectId);
        if (selectId == lastSelectId || selectId < 0 || selectId >= names.Length) return;
        var chosen = selectId != formerSelect;
        actions = names[selectId];
        lastSelectId = selectId;
        if (curSkill.actionOrder is { } action) action.PlayTime = merge.GetAnimTimeByName(actions);
        curSkill.endActionOrder?.CheckStartTime(curSkill.TotalTime, curSkill, 0, false);
        repaintImmediately = true;
        var recorder = SkillEditorUndoRedoMgr.UndoRedoRecorder;
        // Showing the order took the stored name to its place in the list without a choice in the popup. That is
        // recorded only while it costs no redo: right after an undo of this very correction, recording it again
        // would empty the redo stack and leave the next undo stuck on it.
        if (!chosen && recorder.RedoCount > 0) return;
        recorder.RecordCurrentOperation(
        [
            new FallbackVo(this, Operation.Modify, formerSelect, "selectId", -1),
            new FallbackVo(this, Operation.Modify, formerLast, "lastSelectId", -1),
            new FallbackVo(this, Operation.Modify, formerActions, "actions", -1),
        ]);
    }

    /// <summary>The popup position and the one last taken, as the panel keeps them.</summary>
    public int SelectId => selectId;
    public int LastSelectId => lastSelectId;

    // The popup positions are private, but undo must restore them with the name: otherwise the next draw would
    // take the restored name for a new choice, record it again and empty the redo stack.
    public override FallbackYield FallBack(object? value, Operation operation, string propertyName, int index) =>
        SwapPosition(propertyName, value) ?? base.FallBack(value, operation, propertyName, index);

    public override FallbackYield ReFallBack(object? value, Operation operation, string propertyName, int index) =>
        SwapPosition(propertyName, value) ?? base.ReFallBack(value, operation, propertyName, index);

    private FallbackYield? SwapPosition(string name, object? value)
    {
        if (name != "selectId" && name != "lastSelectId" || value is not int position) return null;
        int previous;
        if (name == "selectId") (previous, selectId) = (selectId, position);
        else (previous, lastSelectId) = (lastSelectId, position);
        return FallbackYield.Of(previous);
    }
}
