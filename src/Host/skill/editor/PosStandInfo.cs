namespace Host.Skill.Editor;

/// <summary>One numbered stand of the preview's formation.</summary>
public class PosStandInfo
{
    public PosStandInfo(int index) => Index = index;

    public int Index { get; }
    public bool IsShow;
    public bool IsToggle;
    public bool IsAttackTarget;
    public AEPlayerData PlayerData = new();
}
