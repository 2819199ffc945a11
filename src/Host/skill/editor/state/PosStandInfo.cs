using Engine.Scenes;
using Lua.Binding;

namespace Host.Skill.Editor.State;

/// <summary>One numbered stand of the preview's formation.</summary>
[LuaExport]
[Serializable]
public class PosStandInfo
{
    [StoredField] private int index;

    public PosStandInfo(int index) => this.index = index;

    /// <summary>For stands read from a saved editor state, which carries the index.</summary>
    [LuaHidden]
    public PosStandInfo()
    {
    }

    public int Index => index;
    public bool IsShow;
    public bool IsToggle;
    public bool IsAttackTarget;
    public AEPlayerData PlayerData = new();

    internal static List<PosStandInfo> Range(int first, int last, params int[] hidden) =>
        Enumerable.Range(first, last - first + 1).Select(i => new PosStandInfo(i) { IsShow = !hidden.Contains(i) }).ToList();
}
