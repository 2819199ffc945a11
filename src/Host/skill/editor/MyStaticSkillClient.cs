namespace Host.Skill.Editor;

/// <summary>The store of client rows.</summary>
public static partial class MyStaticSkillClient
{
    /// <summary>The folder of the client rows, relative to the working directory.</summary>
    public static string SkillClientPath { get; set; } = "SkillEditorAsset/SKillClient";
}
