/*
 * Carries the settings of one preview character as plain fields with starting values; AEPlayerData
 * extends it.
 */
using Lua.Binding;

namespace Host.Skill.Editor.State;

/// <summary>A character placed in the editor's preview.</summary>
[LuaExport]
[Serializable]
public class PlayerData
{
    public int modelId = 10;
    public int career;
    public List<double>? skills;
    public int playerIndex = 3;
    /// <summary>
    /// AEPlayerData's copy constructor passes on this same list, so changing its contents affects
    /// both characters.
    /// </summary>
    public List<int> targetIndex = new();
    public ModelData modelData = new();
    public bool isGhost;
    public bool isShowHp = true;
    public bool isEvade;
    public bool isImmune;
    public bool isDefense;
    public bool isFightBack;
    public List<int> buffs = new();
}
