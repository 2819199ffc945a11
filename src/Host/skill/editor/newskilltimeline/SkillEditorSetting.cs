/*
 * Holds plain mutable values, starting at an attack of 10 with the flags off and the other numbers
 * zero; StandDataAsset creates one instance as its Setting.
 */
using Lua.Binding;

namespace NewSkillTimeline;

/// <summary>The battle settings of the preview.</summary>
[LuaExport(Name = "NewSkillTimeline.SkillEditorSetting")]
[Serializable]
public class SkillEditorSetting
{
    public int attackValue = 10;
    public bool canBeDie;
    public bool isSecKill;
    public bool immune;
    public bool isOpenFightBack;
    public int fightBackType;
    public bool isfightBackKill;
    public bool isParry;
    public bool isTrueInjury;
    public float evade;
    public float critical;
    public float defense;
    public float buffReduce;
}
