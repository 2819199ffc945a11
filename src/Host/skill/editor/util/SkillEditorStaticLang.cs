/*
 * Plain lookup data with no logic: string arrays in which a label's position is its value, and a
 * map that takes two-digit role codes to careers 1 to 5, so 30 and 31 both give 3. Inserting or
 * reordering labels changes the meaning of numbers already stored, so a new label belongs at the
 * end.
 */
namespace Host.Skill.Editor.Util;

/// <summary>The label tables of the editor's popup rows: a popup stores the index of the chosen label.</summary>
public static class SkillEditorStaticLang
{
    public static readonly string[] EffectLayer = ["隐藏", "显示人物上层", "根据特效本身层次决定", "人物和地板之间", "相机上", "地图前景特效"];
    public static readonly string[] YesOrNo = ["否", "是"];
    public static readonly string[] ActionType = ["无", "单攻", "群攻"];
    public static readonly string[] SkillType = ["无", "角色技能", "异火技能"];
    /// <summary>
    /// Not interchangeable with YesOrNo: 是 is 1 in both, but 否 is 2 here and 0 there.
    /// </summary>
    public static readonly string[] HitType = ["无", "是", "否"];
    public static readonly string[] AttackDistanceType = ["无", "近程", "远程原地", "地图中心", "己方中心", "铁衣变身特殊位置"];
    public static readonly string[] TargetType = ["无", "敌方", "己方", "自己", "全部", "己方(排除自己)"];
    public static readonly string[] AttackMoreType = ["无", "同时打击", "依次打击"];
    public static readonly string[] AttackRangeType = ["无", "纵排", "前排", "后排", "全体", "随机"];
    public static readonly string[] EffectLinkType = ["无", "链状进攻", "链状子弹", "施法闪电链"];
    /// <summary>
    /// Position 1 is blood only here but 飘字 in FloatName, so a number chosen from one table
    /// misreads in the other.
    /// </summary>
    public static readonly string[] FloatNamePasstive = ["不飘字不飘血", "仅飘血", "飘字飘血"];
    public static readonly string[] FloatName = ["不飘字不飘血", "飘字", "触发时飘字"];
    public static readonly string[] FloatStyle = ["无", "主角", "宠物", "使用药品"];
    public static readonly string[] LinkEffectType = ["非链状特效", "并联链状特效", "串联链状特效"];
    public static readonly string[] EffectPosType = ["无", "自己身上", "敌方身上", "己方中心", "敌方中心", "地图中心", "友方身上"];
    public static readonly string[] EffectLayerType = ["前景", "受击背景", "不受击背景"];
    public static readonly string[] AttackerLayerType = ["和受击者同一层", "最上层"];

    /// <summary>Role career codes to their career.</summary>
    public static readonly Dictionary<int, int> RoleCareerDic = new()
    {
        [10] = 1, [11] = 1, [20] = 2, [21] = 2, [30] = 3, [31] = 3, [40] = 4, [41] = 4, [50] = 5, [51] = 5,
    };
}
