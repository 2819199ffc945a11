/*
 * Keeps the formation state in public fields and hands them to EditorSkillVo.MergeInfo to find the
 * character being edited.
 */
using Engine.Scenes;
using Host.Skill.Editor.State;
using Lua.Binding;

namespace NewSkillTimeline;

/// <summary>The formation half of the editor state: fifteen stands a side and the battle settings.</summary>
[LuaExport(Name = "NewSkillTimeline.StandDataAsset")]
public class StandDataAsset : DataAsset
{
    /// <summary>
    /// The two sides never share a stand number: 16 to 30 here, 1 to 15 below.
    /// </summary>
    public List<PosStandInfo> EnemyPos = PosStandInfo.Range(16, 30, 26, 30);
    public List<PosStandInfo> SelfPos = PosStandInfo.Range(1, 15, 11, 15);
    public SkillEditorSetting Setting = new();
    public bool isEnemyPlay;
    public bool isEngineTarget = true;
    public bool IsUseTheSameModelId = true;
    public AEPlayerData? TheSamePlayer;
    public List<int> SelfAttackOrder = new();
    public List<int> EnemyAttackOrder = new();
    [LuaHidden] public int ActionMergeSelectIndex;
    public int ActionMergePosIndex;

    /// <summary>
    /// Reads the fields anew on each call, so callers must accept a changed result, or null.
    /// </summary>
    public AEPlayerData? GetCurMergeInfo() =>
        EditorSkillVo.MergeInfo(IsUseTheSameModelId, TheSamePlayer, SelfPos, EnemyPos, ActionMergePosIndex);
}
