namespace Host.Skill.Editor;

/// <summary>The store of model rows.</summary>
public static partial class MyStaticModel
{
    /// <summary>The folder of the model rows, relative to the working directory.</summary>
    public static string ModelPath { get; set; } = "SkillEditorAsset/Model";
}
