using Engine;
using Lua;

namespace Host.UI;

/// <summary>Holds a list of fonts, so that they are part of the build.</summary>
[LuaExport]
public class FontScript : Behaviour
{
    public Font[] fontList = [];
}
