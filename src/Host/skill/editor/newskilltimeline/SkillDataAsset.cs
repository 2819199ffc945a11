using Engine.Scenes;
using Host.Skill.Editor;
using Host.Skill.Editor.State;
using Lua.Binding;

namespace NewSkillTimeline;

/// <summary>The skill half of the editor state: the chain being edited and the play speed.</summary>
[LuaExport(Name = "NewSkillTimeline.SkillDataAsset")]
public class SkillDataAsset : DataAsset
{
    public List<AESkillData> AeSkillDataList = new();
    [LuaHidden] public int selectSkillIndex = -1;
    public float _playSpeed = 1;

    public long GetMaxEndActionTime() => EditorSkillVo.ChainEnd(AeSkillDataList);
}
