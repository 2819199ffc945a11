using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.UiEvents;
using Host.Boot;
using Host.Resources.Manager;
using Lua.Binding;
using Lua.References;

namespace Host.UI.Emoji;

/// <summary>
/// The rich-text label: the toolkit's text plus emoji keys such as {smile} drawn as pictures from the emoji
/// atlas, links whose clicks go to a Lua function, and underlined runs. Emoji keys are laid out as the two-glyph
/// placeholder <see cref="EMOJI_OCCUPY"/>, whose room the picture takes.
/// </summary>
[LuaExport]
public partial class EmojiText : Text, IPointerClickReceiver
{
    [LuaHidden] public const string TablePath = "ArtResources/UI/Emoji/EmojiPrefab.prefab";

    [LuaHidden] public const string EMOJI_OCCUPY = "四Z";
    [LuaHidden] public const string EMOJI_REGEXEXP = @"\{[a-z0-9A-Z_]+\}";

    /// <summary>The emoji table by key; null until <see cref="Init"/> first runs.</summary>
    [LuaHidden] public static Dictionary<string, EmojiInfo>? EmojiIndex { get; private set; }

    internal static readonly StringBuilder s_TextBuilder = new();
    internal static readonly Regex s_HrefRegex = new(@"<url=([^>\n\s]+)>(.*?)(</url>)", RegexOptions.Singleline | RegexOptions.Compiled);
    internal static readonly Regex s_UnderLineRegex = new(@"(<u>)(.*?)(</u>)", RegexOptions.Singleline | RegexOptions.Compiled);
    internal static readonly Regex s_EmojiRegex = new(EMOJI_REGEXEXP, RegexOptions.Compiled);
    private static readonly Regex ColorOpen = new("<color=(.+?)>", RegexOptions.Compiled);
    private static readonly Regex SizeOpen = new("<size=(.+?)>", RegexOptions.Compiled);

    /// <summary>The material that draws emoji cells from the atlas (made when the table brings an atlas).</summary>
    internal static Material? EmojiMaterial { get; private set; }

    static EmojiText() => StaticDefaults.ResetWithEachLoop(typeof(EmojiText));

    public float SizeOffset = -5;
    public float m_offsetX = 2;
    public float m_offsetY = -4;
    [DontSerialize] public EmojiTextEx? emojiTextEx;
    public float RateOffset = 1;
    [DontSerialize] public string orignText = "";
    [DontSerialize] public LuaTable? data;
    public bool underLine = true;
    [LuaHidden] public readonly List<HrefInfo> m_HrefInfos = new();
    [LuaHidden] public readonly List<HrefInfo> m_UnderLineInfos = new();
    [LuaHidden] public readonly HrefClickEvent m_OnHrefClick = new();
    [LuaHidden] public readonly MeshVertex[] m_TempVerts = new MeshVertex[4];

    private readonly Dictionary<int, EmojiInfo> _emojiAt = new();
    private readonly TextLayouter _dashGenerator = new();
    private LuaFunction? _hrefFunction;

    public float OffsetX { get => m_offsetX; set { m_offsetX = value; SetVerticesDirty(); } }
    public float OffsetY { get => m_offsetY; set { m_offsetY = value; SetVerticesDirty(); } }
    public bool UnderLine { get => underLine; set { underLine = value; SetVerticesDirty(); } }
    public HrefClickEvent onHrefClick => m_OnHrefClick;
    public float preferredWidth => PreferredWidth;
    public float preferredHeight => PreferredHeight;

    /// <summary>
    /// The text as set. Under the Chinese language signs (and an empty one) plain spaces become ideographic
    /// spaces, which do not break lines.
    /// </summary>
    [DontSerialize]
    public string text
    {
        get => Content;
        set
        {
            var t = value ?? "";
            var sign = GameSetting.LanguageSign ?? "";
            if (sign.Length == 0 || sign.Equals("CN", StringComparison.OrdinalIgnoreCase) || sign.Equals("Cnft", StringComparison.OrdinalIgnoreCase))
                t = t.Replace(' ', '\u3000');
            Content = t;
            orignText = t;
        }
    }

    /// <summary>(Re)loads the emoji table: an empty table at once, filled when the asset arrives.</summary>
    public static void Init()
    {
        var table = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        EmojiIndex = table;
        if (ResourcesMgr.Instance is not { } manager)
        {
            EngineLog.LogError("EmojiText.Init: the asset manager is not running; the emoji table stays empty.");
            return;
        }
        manager.LoadAssetCs(TablePath, (asset, handle) =>
        {
            try { Fill(table, asset); }
            finally { handle?.Release(); }
        }, typeof(GameObject), 0);
    }

    private static void Fill(Dictionary<string, EmojiInfo> table, object? asset)
    {
        if (asset is not GameObject go || go.GetComponent<SpecialBuildObjects>() is not { } objects) return;
        if (objects.buildDepObjects.Count == 0 || objects.buildDepObjects[0] is not EmojiScriptableObject rows) return;
        AddRows(table, rows.infos);
        if (objects.buildDepObjects.Count > 1 && objects.buildDepObjects[1] is Texture atlas) UseAtlas(atlas);
    }

    /// <summary>Makes a table of these rows the emoji table at once (tests and tools that have no asset package).</summary>
    internal static void UseTable(IEnumerable<EmojiData> rows, Texture? atlas = null)
    {
        var table = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        AddRows(table, rows);
        EmojiIndex = table;
        if (atlas is not null) UseAtlas(atlas);
    }

    private static void UseAtlas(Texture atlas)
    {
        EmojiMaterial ??= new Material(EmojiShaders.EmojiShaderName, "EmojiMaterial");
        EmojiMaterial.SetTexture(EmojiShaders.AtlasProperty, atlas);
    }

    private static void AddRows(Dictionary<string, EmojiInfo> table, IEnumerable<EmojiData> rows)
    {
        foreach (var row in rows)
        {
            if (string.IsNullOrEmpty(row.key)) continue;
            // The table is meant to hold each key once; a repeated one keeps its first row.
            if (!table.TryAdd(row.key, new EmojiInfo { x = row.x, y = row.y, size = row.size, len = 0 }))
                EngineLog.LogWarning($"The emoji table holds the key {row.key} more than once; its first row is used.");
        }
    }

    public override Material? Material
    {
        get => base.Material ?? (EmojiShaders.Ensure() ? EmojiMaterial : null);
        set => base.Material = value;
    }

    protected override void Awake() => emojiTextEx = GetComponent<EmojiTextEx>();

    /// <summary>Stores the table handed to every click and makes the function the click's only listener.</summary>
    public void SetOnHrefClick(LuaTable? table, LuaFunction? function)
    {
        if (!ReferenceEquals(data, table)) data?.Dispose();
        data = table;
        m_OnHrefClick.RemoveAllListeners();
        if (!ReferenceEquals(_hrefFunction, function)) _hrefFunction?.Dispose();
        _hrefFunction = function;
        if (function is null) return;
        m_OnHrefClick.AddListener((d, name, point, shown) =>
        {
            if (function.IsAlive) function.Call(d, name, point, shown);
        });
    }

    protected override void OnDestroy()
    {
        m_OnHrefClick.RemoveAllListeners();
        _hrefFunction?.Dispose();
        _hrefFunction = null;
        data?.Dispose();
        data = null;
    }

    // ---- text rewriting ----

    /// <summary>The text without the rich-text tags, line breaks, tabs and plain spaces: one character per glyph quad.</summary>
    [LuaHidden]
    public static string ReplaceRichText(string str)
    {
        str = ColorOpen.Replace(str ?? "", "").Replace("</color>", "");
        str = SizeOpen.Replace(str, "").Replace("</size>", "");
        return str.Replace("<b>", "").Replace("</b>", "").Replace("<i>", "").Replace("</i>", "")
            .Replace("\n", "").Replace("\t", "").Replace("\r", "").Replace(" ", "");
    }

    /// <summary>The shown text: links and underlines reduced to their shown text, and known keys replaced by the placeholder when asked.</summary>
    [LuaHidden]
    public static string GetRealText(string text, bool replaceKeys = true)
    {
        var result = s_HrefRegex.Replace(text ?? "", m => m.Groups[2].Value);
        result = s_UnderLineRegex.Replace(result, m => m.Groups[2].Value);
        if (replaceKeys && EmojiIndex is { } index)
            result = s_EmojiRegex.Replace(result, m => index.ContainsKey(m.Value) ? EMOJI_OCCUPY : m.Value);
        return result;
    }

    protected override string TextForLayout => GetRealText(Content);

    /// <summary>The links and underlined runs of the text, with the mesh vertex ranges of their shown text.</summary>
    public void GetOutputTextInfo()
    {
        m_HrefInfos.Clear();
        m_UnderLineInfos.Clear();
        var stripped = ReplaceRichText(Content);
        Walk(s_UnderLineRegex.Replace(stripped, m => m.Groups[2].Value), s_HrefRegex, m_HrefInfos, named: true);
        Walk(s_HrefRegex.Replace(stripped, m => m.Groups[2].Value), s_UnderLineRegex, m_UnderLineInfos, named: false);
    }

    private static void Walk(string s, Regex pattern, List<HrefInfo> into, bool named)
    {
        var builder = s_TextBuilder.Clear();
        var saved = 0;
        var last = 0;
        foreach (Match match in pattern.Matches(s))
        {
            var before = s[last..match.Index];
            saved += SavedVertices(before);
            builder.Append(before);
            var shown = match.Groups[2].Value;
            into.Add(new HrefInfo
            {
                startIndex = builder.Length * 4 - saved,
                endIndex = (builder.Length + shown.Length) * 4 - saved - 1,
                name = named ? match.Groups[1].Value : "",
                text = shown,
            });
            builder.Append(shown);
            last = match.Index + match.Length;
        }
        builder.Clear();
    }

    // An emoji draws one quad where its key's letters would draw one each.
    private static int SavedVertices(string text)
    {
        if (EmojiIndex is not { } index) return 0;
        var saved = 0;
        foreach (Match key in s_EmojiRegex.Matches(text))
            if (index.ContainsKey(key.Value)) saved += 4 * key.Length - 4;
        return saved;
    }
}
