using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Host.UI.Emoji;

/// <summary>One row of the emoji table: the key as written in text and its square cell in the emoji atlas (texture coordinates).</summary>
[Serializable]
public class EmojiData
{
    public string name = "";
    public string key = "";
    public int frames;
    public float x;
    public float y;
    public float size;

    public EmojiData() { }

    public EmojiData(string name, string key, int frames, float x, float y, float size)
    {
        this.name = name;
        this.key = key;
        this.frames = frames;
        this.x = x;
        this.y = y;
        this.size = size;
    }
}

/// <summary>The emoji table asset: its rows in order.</summary>
public class EmojiScriptableObject : DataAsset
{
    public List<EmojiData> infos = new();
}

/// <summary>Carries the assets a template depends on; the emoji table template's first one is the table (the second, the atlas).</summary>
public class SpecialBuildObjects : Behaviour
{
    public List<EngineObject?> buildDepObjects = new();
}

/// <summary>An emoji of the table in memory: its atlas cell and, once a text uses it, the length of its key.</summary>
public struct EmojiInfo
{
    public float x;
    public float y;
    public float size;
    public int len;
}

/// <summary>One link or underlined run of a text: its first and last mesh vertex, its hit boxes (one per line), colour and shown text.</summary>
public class HrefInfo
{
    public int startIndex;
    public int endIndex;
    public string name = "";
    public readonly List<Rect> boxes = new();
    public Color color;
    public string text = "";
}

/// <summary>A link click: the text's Lua table, the link name (null off every link), the world point and the shown text (null off every link).</summary>
[Lua.Binding.LuaExport]
public class HrefClickEvent : Engine.UI.UIEvent<Lua.References.LuaTable?, string?, System.Numerics.Vector3, string?>;

/// <summary>Overrides the emoji size and offsets of the <see cref="EmojiText"/> on its object.</summary>
public class EmojiTextEx : Behaviour
{
    public float sizeOffset = -5;
    public float offsetX = 2;
    public float offsetY = -8;
}
