using Engine.Core;

namespace Host.UI.Controller;

/// <summary>One state of an <see cref="ActiveController"/>: the objects shown while it is selected.</summary>
[Serializable]
public class ActiveGear
{
    public string note = "";
    public List<GameObject?> activeObjs = [null];

    public void OnEnable()
    {
        foreach (var obj in activeObjs)
            if (obj.IsAlive()) obj!.SetActive(true);
    }

    public void OnDisable()
    {
        foreach (var obj in activeObjs)
            if (obj.IsAlive()) obj!.SetActive(false);
    }
}
