namespace Host.UI.Controller;

/// <summary>One state of a <see cref="UIController"/>: the designer's label and its gears.</summary>
[Serializable]
public class GearContainer
{
    public string note = "";
    public List<IGearBase> gearConfigs = new();
}
