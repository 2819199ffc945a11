namespace Host.Skill.Editor;

/// <summary>The store of skill rows.</summary>
public static partial class MyStaticSkill
{
    /// <summary>The folder of the skill rows, relative to the working directory.</summary>
    public static string SkillPath { get; set; } = "SkillEditorAsset/SKill";
}
