namespace Host.Skill.Editor;

/// <summary>The store of effect rows.</summary>
public static partial class MyStaticEffect
{
    private static Dictionary<int, EffectData>? _effectDatasDic;

    /// <summary>The folder of the effect rows, relative to the working directory.</summary>
    public static string EffectPath { get; set; } = "SkillEditorAsset/Effect";

    /// <summary>The loaded effect rows by id.</summary>
    public static Dictionary<int, EffectData> EffectDataDic => _effectDatasDic ??= new();

    /// <summary>The effect row of that id, or none.</summary>
    public static EffectData? GetData(int id) => EffectDataDic.GetValueOrDefault(id);
}
