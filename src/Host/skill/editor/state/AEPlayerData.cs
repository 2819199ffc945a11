using Engine.Core;

namespace Host.Skill.Editor.State;

/// <summary>The editor's character: a placed character with its scene object and animation names.</summary>
[Serializable]
public class AEPlayerData : PlayerData
{
    public bool UseModelId = true;
    public GameObject? modelGo;
    public string[]? animNames;
    public string? SearchInput;
    public string[]? SearchResult;
    public int SelectIndex = -1;
    public string? createModelName = "";

    public AEPlayerData()
    {
    }

    /// <summary>A copy for the next stand: the same lists, the index one further, its own copy of the model row.</summary>
    public AEPlayerData(AEPlayerData cloneObj)
    {
        ArgumentNullException.ThrowIfNull(cloneObj);
        UseModelId = cloneObj.UseModelId;
        career = cloneObj.career;
        skills = cloneObj.skills;
        playerIndex = cloneObj.playerIndex + 1;
        targetIndex = cloneObj.targetIndex;
        modelGo = cloneObj.modelGo;
        animNames = cloneObj.animNames;
        SearchInput = cloneObj.SearchInput;
        SearchResult = cloneObj.SearchResult;
        SelectIndex = cloneObj.SelectIndex;
        createModelName = cloneObj.createModelName;
        modelData = FormatUtil.DeepCopy(cloneObj.modelData);
    }

    public void CheckModelAnim()
    {
    }

    /// <summary>The play time of an animation of the character's model: 2 for every name.</summary>
    public float GetAnimTimeByName(string? name) => 2;
}
