using Engine.Core;
using Engine.UI;

namespace Host.UI.Lists;

/// <summary>One page toggle of a pager: the toggle, the icon shown on the current page's toggle and the page number.</summary>
public class TogglePage : Behaviour
{
    public Toggle? Toggle;
    public GameObject? Icon;
    public Text? Index;
}
