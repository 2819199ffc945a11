using Engine.Core;
using Host.Skill.Editor.State;

namespace Host.Skill.Editor.Orders;

/// <summary>
/// The action animation: it starts no later than the end of the move, and a change to it cascades to the
/// orders that hang on it.
/// </summary>
public sealed partial class ActionOrder : AEOrderData
{
    public string? actions = "attack";
    private SkillEditorArt? _skillEditorArt;
    private int selectId;
    private int lastSelectId;

    public ActionOrder()
    {
        OrderType = OrderType.Action;
        PlayTime = 1000;
        ModifyType = ModifyType.NoPlayTime;
    }

    /// <summary>The editor component on the scene object "Editor", found again once the cached one is destroyed.</summary>
    public SkillEditorArt? SkillEditorData
    {
        get
        {
            if (!_skillEditorArt.IsAlive()) _skillEditorArt = GameObject.Find("Editor")?.GetComponent<SkillEditorArt>();
            return _skillEditorArt;
        }
    }

    /// <summary>The hit time of the skill for the editor's merge character: always 0 here.</summary>
    public int GetCurSkillHitTime()
    {
        EditorState().GetCurMergeInfo();
        return 0;
    }

    /// <summary>The editor state that the hit-time query reads; a clear error when the scene lacks it.</summary>
    internal EditorSkillVo EditorState()
    {
        var art = SkillEditorData ?? throw new InvalidOperationException("###找不到场景对象“Editor”或其SkillEditorArt组件");
        return art.SkillVo ?? throw new InvalidOperationException("###SkillEditorArt的SkillVo(编辑器状态)未设置");
    }

    public override bool Equals(object? obj) => obj is ActionOrder o
        ? SameTimes(o) && actions == o.actions && selectId == o.selectId && lastSelectId == o.lastSelectId
        : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    protected override void CopyOwnedParts() => _skillEditorArt = null;

    protected override void ForgetPrivateState() => selectId = lastSelectId = 0;

    public override bool CheckStartTime(int totalTime, AESkillData skillData, int dt, bool engineComputer)
    {
        var move = skillData.moveOrder;
        var end = move is null ? 0 : move.StartTime + move.PlayTime;
        if (engineComputer) StartTime = end;
        var accepted = true;
        if (StartTime > end)
        {
            StartTime = end;
            Refuse("###动作指令的开始时间不能在移动指令完成之后！");
            accepted = false;
        }
        if (!engineComputer) Cascade(totalTime, skillData, dt);
        return accepted;
    }

    /// <summary>The action's shown time from its frame sets, then the rules of the orders that hang on the action.</summary>
    private void Cascade(int totalTime, AESkillData skill, int dt)
    {
        skill.CheckHitTimeSources();
        if (skill.actionFrameSetOrders is { } frameSets)
        {
            ShowPlayTime = PlayTime;
            foreach (var frameSet in frameSets)
            {
                if (frameSet.times == 1) continue;
                var span = frameSet.times == 0 ? frameSet.PlayTime : frameSet.PlayTime / frameSet.times;
                if (frameSet.times < 1) ShowPlayTime += span;
                else ShowPlayTime -= frameSet.PlayTime - span;
            }
        }
        skill.bloodOrder?.CheckStartTime(totalTime, skill, dt, false);
        foreach (var list in skill.HangingLists())
            foreach (var order in list)
                order.CheckStartTime(totalTime, skill, dt, false);
        skill.endActionOrder?.CheckStartTime(totalTime, skill, dt, false);
    }

    public override AEOrderData? Clone(AEOrderData cloneObj, AESkillData? skillData)
    {
        if (skillData is null) return CopyOf<ActionOrder>(cloneObj);
        Refuse("每个技能只能存在一个动作指令！！！");
        return cloneObj;
    }
}
