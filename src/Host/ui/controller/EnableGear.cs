using Engine.Core;

namespace Host.UI.Controller;

/// <summary>A component enabled while its state is selected.</summary>
[Serializable]
public class EnableGear : IGearBase
{
    public Behaviour? component;

    public void OnEnable()
    {
        if (component.IsAlive()) component!.Enabled = true;
    }

    public void OnDisable()
    {
        if (component.IsAlive()) component!.Enabled = false;
    }
}
