using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;
using Host.Skill.Editor.Orders;
using Lua.Binding;

namespace Host.Skill.Editor.State;

/// <summary>
/// The editor state: the skill chain being edited, the selection, the formation of the preview with its characters
/// and the battle settings. Its saved values come from the editor's asset file; it is the undo target of skills
/// added to or deleted from the chain.
/// </summary>
[LuaExport]
public class EditorSkillVo : DataAsset, IFallback
{
    private static EditorSkillVo? _instance;

    static EditorSkillVo() => GameLoop.Created += _ => _instance = null;

    public List<PosStandInfo> EnemyPos = PosStandInfo.Range(7, 12);
    public List<PosStandInfo> SelfPos = PosStandInfo.Range(1, 6);
    public bool isEngineTarget = true;
    public bool isEnemyPlay;
    public bool isAttackSelf;

    /// <summary>When set, <see cref="TheSamePlayer"/> is the merge character and the only one the model check looks at.</summary>
    public bool IsUseTheSameModelId = true;

    public AEPlayerData? TheSamePlayer;
    public List<int> SelfAttackOrder = new();
    public List<int> EnemyAttackOrder = new();

    [LuaHidden] public int ActionMergeSelectIndex;

    /// <summary>The index of the stand whose character calibrates the action (the merge character).</summary>
    public int ActionMergePosIndex;

    public NewSkillTimeline.SkillEditorSetting? Setting;
    public List<AESkillData> AeSkillDataList = new();
    [LuaHidden] public int selectSkillIndex = -1;

    /// <summary>Ids of the clicked or dragged orders; the last one is the selected order.</summary>
    [LuaHidden] public List<long> clickDragOrders = new();

    [LuaHidden] public int _TotalTime;
    [LuaHidden] public float _step = 1;
    public float _playSpeed = 1;
    [LuaHidden] public bool IsFoldOutAll;

    /// <summary>The state of the running editor (its <see cref="SkillEditorArt"/> sets it), or none.</summary>
    public static EditorSkillVo? Instance
    {
        get => _instance;
        internal set => _instance = value;
    }

    /// <summary>The ids of the effect orders made in the editor, over all skills of <see cref="Instance"/>; none without it.</summary>
    public static List<int>? GetNewSkillIdList()
    {
        if (Instance is not { } state) return null;
        var ids = new List<int>();
        foreach (var skill in state.AeSkillDataList)
            foreach (var list in new[] { skill.attackEffects, skill.hitEffects, skill.bulletEffects })
                if (list is not null)
                    ids.AddRange(list.Where(e => e.IsNewCreate).Select(e => e.id));
        return ids;
    }

    /// <summary>The merge character: the shared one, else the character of the stand with the merge index, own side first.</summary>
    public AEPlayerData? GetCurMergeInfo() => MergeInfo(IsUseTheSameModelId, TheSamePlayer, SelfPos, EnemyPos, ActionMergePosIndex);

    internal static AEPlayerData? MergeInfo(bool same, AEPlayerData? shared, List<PosStandInfo> own, List<PosStandInfo> enemy, int index)
    {
        if (same) return shared;
        var stand = own.Find(s => s.Index == index) ?? enemy.Find(s => s.Index == index);
        if (stand is not null) return stand.PlayerData;
        EngineLog.LogError("###当前选择动作校准的站位角色不存在");
        return null;
    }

    public AESkillData? GetCurSelectSkill() =>
        selectSkillIndex >= 0 && selectSkillIndex < AeSkillDataList.Count ? AeSkillDataList[selectSkillIndex] : null;

    public AEOrderData? GetCurSelectOrder()
    {
        if (clickDragOrders.Count == 0 || GetCurSelectSkill() is not { } skill) return null;
        var index = 0;
        return skill.GetOrderById(clickDragOrders[^1], ref index);
    }

    public void SetSkillFoldOutStatus()
    {
        IsFoldOutAll = !IsFoldOutAll;
        foreach (var skill in AeSkillDataList) skill.IsFoldOut = IsFoldOutAll;
    }

    /// <summary>The end of the skill chain in ms: the skills play one after the other.</summary>
    public long GetMaxEndActionTime() => ChainEnd(AeSkillDataList);

    /// <summary>
    /// Each skill but the last lasts until its end action ends; the last lasts until its return ends, or its end
    /// action when the return is hidden.
    /// </summary>
    internal static long ChainEnd(List<AESkillData> skills)
    {
        if (skills.Count == 0) return 0;
        long sum = 0;
        for (var i = 0; i < skills.Count - 1; i++) sum += skills[i].GetNextSkillDelayTime();
        var last = skills[^1];
        AEOrderData final = last.returnOrder is { IsHide: false } back
            ? back
            : last.endActionOrder ?? throw new InvalidOperationException($"###技能{last.id}缺少收招指令");
        return (long)(final.StartTime + final.PlayTime + sum);
    }

    [LuaHidden]
    public FallbackYield FallBack(object? value, Operation operation, string propertyName, int index)
    {
        if (value is AESkillData skill)
        {
            if (operation == Operation.Delete && index >= 0) AeSkillDataList.Insert(Math.Min(index, AeSkillDataList.Count), skill);
            else if (operation == Operation.Add) AeSkillDataList.Remove(skill);
        }
        return FallbackYield.Of(value);
    }

    [LuaHidden]
    public FallbackYield ReFallBack(object? value, Operation operation, string propertyName, int index)
    {
        if (value is AESkillData skill)
        {
            if (operation == Operation.Delete) AeSkillDataList.Remove(skill);
            else if (operation == Operation.Add && index >= 0) AeSkillDataList.Insert(Math.Min(index, AeSkillDataList.Count), skill);
        }
        return FallbackYield.Of(value);
    }
}
