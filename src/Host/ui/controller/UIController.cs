using Engine.Core;
using Lua.Binding;

namespace Host.UI.Controller;

/// <summary>
/// Switches UI elements between designer-built states: selecting a state undoes every other state's gears, in
/// list order, and then applies its own.
/// </summary>
[LuaExport]
public class UIController : Behaviour
{
    private bool _hasSet;
    private int _selectedIndex = -1;
    public int defaultIndex = -1;
    public List<GearContainer> gearContainers = [new GearContainer(), new GearContainer()];

    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            _hasSet = true;
            // Below −1 means none, like −1 itself, never an index into the list.
            var written = Math.Max(value, -1);
            if (written == _selectedIndex) return;
            var selected = StateChoices.Clamp(written, gearContainers.Count);
            _selectedIndex = selected;
            for (var i = 0; i < gearContainers.Count; i++)
            {
                if (i == selected) continue;
                foreach (var gear in Gears(i)) gear.OnDisable();
            }
            if (selected >= 0)
                foreach (var gear in Gears(selected)) gear.OnEnable();
        }
    }

    public bool BoolIndex
    {
        get => SelectedIndex == 1;
        set => SelectedIndex = value ? 1 : 0;
    }

    [LuaHidden]
    public List<(string Text, int Value)> GetAllIndexes() => StateChoices.Of(gearContainers.Select(c => c?.note));

    [LuaHidden]
    public void OnDefaultSelectedIndexChanged() => SelectedIndex = defaultIndex;

    protected override void Awake()
    {
        if (!_hasSet) SelectedIndex = defaultIndex;
    }

    private IEnumerable<IGearBase> Gears(int state) =>
        gearContainers[state]?.gearConfigs?.Where(g => g is not null).ToArray() ?? [];
}
