using Engine.Core;
using Lua.Binding;

namespace Host.UI.Controller;

/// <summary>
/// Shows the objects of the selected state and hides those of the others; an object listed in the selected state
/// and another stays shown.
/// </summary>
[LuaExport]
public class ActiveController : Behaviour
{
    private bool _hasSet;
    private int _selectedIndex = -1;
    public int defaultIndex = -1;
    public List<ActiveGear> activeGearConfigs = [new ActiveGear(), new ActiveGear()];

    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            _hasSet = true;
            // Below −1 means none, like −1 itself, never an index into the list.
            var written = Math.Max(value, -1);
            if (written == _selectedIndex) return;
            var selected = StateChoices.Clamp(written, activeGearConfigs.Count);
            _selectedIndex = selected;
            foreach (var gear in activeGearConfigs.ToArray()) gear?.OnDisable();
            if (selected >= 0) activeGearConfigs[selected]?.OnEnable();
        }
    }

    public bool BoolIndex
    {
        get => SelectedIndex == 1;
        set => SelectedIndex = value ? 1 : 0;
    }

    [LuaHidden]
    public List<(string Text, int Value)> GetAllIndexes() => StateChoices.Of(activeGearConfigs.Select(c => c?.note));

    [LuaHidden]
    public void OnDefaultSelectedIndexChanged() => SelectedIndex = defaultIndex;

    protected override void Awake()
    {
        if (!_hasSet) SelectedIndex = defaultIndex;
    }
}
