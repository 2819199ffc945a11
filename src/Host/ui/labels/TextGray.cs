/*
 * Switches a label between its starting colour and a grey computed from it. Setting Gray before
 * Start only stores the flag, which Start applies once the colour is captured.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Labels;

/// <summary>Greys a label out and back to the colour it had when the component started.</summary>
[LuaExport]
public class TextGray : Behaviour
{
    private bool _isInit;
    private bool _gray;
    private Color _originalColor;

    public bool Gray
    {
        get => _gray;
        set
        {
            _gray = value;
            if (_isInit) Apply();
        }
    }

    protected override void Start()
    {
        if (GetComponent<Text>() is not { } label) return;
        _originalColor = label.Color;
        _isInit = true;
        Apply();
    }

    private void Apply()
    {
        if (GetComponent<Text>() is not { } label) return;
        var c = _originalColor;
        // Computed from the captured colour, so repeated calls don't compound. The weights sum to
        // 0.921: white turns into a grey of 0.921.
        var g = 0.2f * c.R + 0.66f * c.G + 0.061f * c.B;
        label.Color = _gray ? new Color(g, g, g, 1f) : _originalColor;
    }
}
