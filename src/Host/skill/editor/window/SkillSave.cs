using Engine.Platform;
using Host.Skill.Editor.Stores;

namespace Host.Skill.Editor.Window;

/// <summary>
/// 保存 of the editor window: the skill's orders go back into its client row and effect rows, and the skill row,
/// the client row and every effect row are written. The skill row's total time is the one its orders give now, as
/// the skill list shows it.
/// </summary>
public static class SkillSave
{
    /// <summary>Saves the skill; false, with the reason in the error log, when it cannot be saved.</summary>
    public static bool Save(AESkillData skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        try
        {
            skill.ParseToSkill(true);
            skill.TotalTime = skill.TimelineTotalTime();
            skill.SaveSkillData();
            skill.Expression?.SaveSkillClientData();
            EngineLog.Log($"SkillEditor: 保存技能 {skill.id}");
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or RowFileException)
        {
            EngineLog.LogError($"###保存技能{skill.id}失败：{e.Message}");
            return false;
        }
    }
}
