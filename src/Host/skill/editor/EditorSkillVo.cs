using Engine;

namespace Host.Skill.Editor;

/// <summary>The editor state: the formation of the preview and which character calibrates the action.</summary>
public class EditorSkillVo
{
    public List<PosStandInfo> EnemyPos = Stands(7, 12);
    public List<PosStandInfo> SelfPos = Stands(1, 6);

    /// <summary>When set, <see cref="TheSamePlayer"/> is the merge character.</summary>
    public bool IsUseTheSameModelId = true;

    public AEPlayerData? TheSamePlayer;

    /// <summary>The index of the stand whose character calibrates the action (the merge character).</summary>
    public int ActionMergePosIndex;

    private static List<PosStandInfo> Stands(int first, int last) =>
        Enumerable.Range(first, last - first + 1).Select(i => new PosStandInfo(i) { IsShow = true }).ToList();

    /// <summary>The merge character: the shared one, else the character of the stand with the merge index, own side first.</summary>
    public AEPlayerData? GetCurMergeInfo()
    {
        if (IsUseTheSameModelId) return TheSamePlayer;
        var stand = SelfPos.Find(s => s.Index == ActionMergePosIndex) ?? EnemyPos.Find(s => s.Index == ActionMergePosIndex);
        if (stand is not null) return stand.PlayerData;
        EngineLog.LogError("###当前选择动作校准的站位角色不存在");
        return null;
    }
}
