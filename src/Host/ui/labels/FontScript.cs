using Engine.Core;
using Engine.Rendering.Text;
using Lua.Binding;

namespace Host.UI.Labels;

/// <summary>Holds a list of fonts, so that they are part of the build.</summary>
[LuaExport]
public class FontScript : Behaviour
{
    public Font[] fontList = [];
}
