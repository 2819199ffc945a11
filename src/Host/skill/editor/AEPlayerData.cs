using Engine;

namespace Host.Skill.Editor;

/// <summary>The editor's character: a placed character with its scene object and animation names.</summary>
public class AEPlayerData : PlayerData
{
    public bool UseModelId = true;
    public GameObject? modelGo;
    public string[]? animNames;
    public string? SearchInput;
    public string[]? SearchResult;
    public int SelectIndex = -1;
    public string? createModelName = "";

    public void CheckModelAnim()
    {
    }

    /// <summary>The play time of an animation of the character's model: 2 for every name.</summary>
    public float GetAnimTimeByName(string? name) => 2;
}
