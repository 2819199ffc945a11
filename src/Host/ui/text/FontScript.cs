using Engine;

namespace Host.UI;

/// <summary>Holds a list of fonts, so that they are part of the build.</summary>
public class FontScript : Behaviour
{
    public Font[] fontList = [];
}
