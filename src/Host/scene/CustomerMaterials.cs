/*
 * Awake, or the first SetAlpha or SetNormal if that comes sooner, reads the renderer's shared
 * materials, and Reset turns them into two arrays with matching indexes: the materials as found
 * and their see-through partners. SetAlpha and SetNormal both go through Apply, which passes the
 * wanted array through Shown and hands the result to the renderer. Materials created on the way
 * are listed in _made, from which ReleaseMade destroys them on a rebuild or at the end. The
 * isFixed flag makes the next Apply write to the renderer even when the state stays the same.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Lua.Binding;

namespace Host.Scene;

/// <summary>
/// The normal and see-through material sets of the renderer on its object: builds the see-through set (mode 0:
/// materials of "Taveth/ALPHA"; mode 1: faded copies) and applies either set. The materials it made are destroyed
/// with it; the renderer's own shared materials never are.
/// </summary>
[LuaExport]
public class CustomerMaterials : Behaviour
{
    [LuaExport]
    public enum STATE { NORMAL = 0, ALPHA = 1 }

    [LuaHidden] public static string STRAIGHT_ALPHA_KEYWORD = "_STRAIGHT_ALPHA_INPUT";
    [LuaHidden] public const float ALPHA_VALUE = 0.4f;
    [LuaHidden] public const string AlphaShaderName = "Taveth/ALPHA";
    [LuaHidden] public const string ShadowMaterialMark = "Shadow2DMat";

    /// <summary>
    /// Shared by all instances and looked up by name in MakeSeeThrough when missing or no longer
    /// registered.
    /// </summary>
    [DontSerialize] public static Shader? alphaShader;

    static CustomerMaterials() => StaticDefaults.ResetWithEachLoop(typeof(CustomerMaterials));

    [DontSerialize] public STATE state = STATE.NORMAL;
    public int markState;
    [DontSerialize] public Renderer? renderer;
    /// <summary>
    /// Slot i here pairs with slot i of renderAlphaMaterials, so a removal or insertion must be
    /// made in both.
    /// </summary>
    [DontSerialize] public Material?[]? renderNormalMaterials;
    /// <summary>
    /// A slot is null where no see-through partner could be made; Shown leaves such slots out.
    /// </summary>
    [DontSerialize] public Material?[]? renderAlphaMaterials;
    /// <summary>
    /// The mode 1 copies that have a colour property, a subset of what _made owns; Reset empties it
    /// without destroying anything.
    /// </summary>
    [DontSerialize] public List<Material> alphaType1Materials = new();
    [DontSerialize] public bool isFixed = true;
    [DontSerialize] public bool isInitAlpha;
    [DontSerialize] public bool isDestroy;
    /// <summary>
    /// Ownership list: a material is destroyed here only if it is in this list, which keeps the
    /// renderer's own materials and the shadow ones out of reach.
    /// </summary>
    private readonly List<Material> _made = new();
    /// <summary>
    /// Results of Shown, each valid for the source array remembered in the matching field below.
    /// </summary>
    private Material?[] _normalShown = [], _alphaShown = [];
    private Material?[]? _normalFrom, _alphaFrom;

    [LuaHidden] public IReadOnlyList<Material> MadeMaterials => _made;

    protected override void Awake() => InitRendererAlphaMaterials();

    public void InitRendererAlphaMaterials()
    {
        // The flag is set before the renderer is known, so an object without one is not searched
        // again; its sets stay null until Reset or ResetRenderer is called with a renderer.
        if (isInitAlpha) return;
        isInitAlpha = true;
        Reset(GameObject.GetComponent<Renderer>());
    }

    /// <summary>Builds both sets from a renderer's present shared materials.</summary>
    public void Reset(Renderer? renderer)
    {
        if (renderer is null || renderer.IsDestroyed) return;
        SceneData.EnsureShaders();
        var shared = renderer.SharedMaterials;
        this.renderer = renderer;
        // Made materials still on the renderer are kept, since they are about to be read as
        // sources below.
        ReleaseMade(keep: shared);
        alphaType1Materials.Clear();
        var normal = shared.Where(m => m is not null).ToArray();
        var alpha = new Material?[normal.Length];
        var type = PlayerCast.AlphaType;
        for (var i = 0; i < normal.Length; i++) alpha[i] = MakeSeeThrough(normal[i]!, type);
        renderNormalMaterials = normal;
        renderAlphaMaterials = alpha;
        // The state may already equal the next wanted one, and without this Apply would return
        // before showing the new set.
        isFixed = true;
    }

    /// <summary>
    /// Gives the partner for one source: the source itself for a shadow, a new material listed in
    /// _made for modes 0 and 1, or null when the mode is another number or mode 0 finds no main
    /// texture property.
    /// </summary>
    private Material? MakeSeeThrough(Material source, int type)
    {
        // A shadow looks the same in both sets, and as it is not added to _made it is not
        // destroyed with them.
        if (IsShadow(source)) return source;
        if (!alphaShader.IsAliveShader()) alphaShader = Shader.Find(AlphaShaderName);
        switch (type)
        {
            case 0:
                if (!source.HasProperty(Material.MainTextureProperty))
                {
                    EngineLog.LogError("模型材质shader不存在_MainTex属性，shader:" + source.ShaderName + ", material.name:" + source.Name);
                    return null;
                }
                var made = new Material(alphaShader?.Name ?? AlphaShaderName, source.Name + " (alpha)") { GpuInstancing = source.GpuInstancing };
                made.MainTexture = source.MainTexture;
                made.SetFloat("_Alpha", ALPHA_VALUE);
                made.SetFloat("_OutlineWidth1", 0);
                _made.Add(made);
                return made;
            case 1:
                // A faded copy draws with the see-through art, after the opaque art in front of the unit.
                var copy = new Material(source);
                // The higher of the two queues wins, so a source that already draws later than the
                // see-through shader keeps its place.
                copy.RenderQueue = Math.Max(copy.RenderQueue, alphaShader?.RenderQueue ?? Shader.TransparentQueue);
                _made.Add(copy);
                if (copy.HasProperty(Material.ColorProperty))
                {
                    // A copy without a colour property is still returned and used, but it does not
                    // get the 0.4 alpha.
                    alphaType1Materials.Add(copy);
                    if (copy.HasProperty("_StraightAlphaInput"))
                    {
                        copy.SetFloat("_StraightAlphaInput", 1);
                        copy.EnableKeyword(STRAIGHT_ALPHA_KEYWORD);
                    }
                    copy.SetColor(Material.ColorProperty, new Color(1, 1, 1, ALPHA_VALUE));
                }
                return copy;
            default:
                return null;
        }
    }

    private static bool IsShadow(Material? m) => m is not null && m.Name.Contains(ShadowMaterialMark, StringComparison.Ordinal);

    /// <summary>Adjusts the sets to a renderer's present materials: rebuilt while normal, patched while see-through.</summary>
    public void ResetRenderer(Renderer? renderer)
    {
        if (renderer is null || renderer.IsDestroyed) return;
        if (state == STATE.NORMAL)
        {
            Reset(renderer);
            return;
        }
        var normal = (renderNormalMaterials ?? []).ToList();
        var alpha = (renderAlphaMaterials ?? []).ToList();
        // Going from the end keeps the indexes still to be visited valid after a removal. A pair
        // goes when its normal material is null or destroyed, or its see-through one is destroyed;
        // a null see-through slot alone does not remove it.
        for (var i = normal.Count - 1; i >= 0; i--)
        {
            var alphaGone = i < alpha.Count && alpha[i] is { IsDestroyed: true };
            if (normal[i] is null || normal[i]!.IsDestroyed || alphaGone)
            {
                normal.RemoveAt(i);
                if (i < alpha.Count) alpha.RemoveAt(i);
            }
        }
        this.renderer = renderer;
        var present = renderer.SharedMaterials;
        // A difference in count is taken as shadows having come or gone. With one body material in
        // the set and a body and a shadow on the renderer, 2 > 1 appends the shadow to both sets;
        // with fewer on the renderer than in the set, the shadows are taken out of both.
        if (present.Length > normal.Count)
        {
            foreach (var m in present)
                if (IsShadow(m))
                {
                    normal.Add(m);
                    alpha.Add(m);
                }
        }
        else if (present.Length < normal.Count)
        {
            for (var i = normal.Count - 1; i >= 0; i--)
                if (IsShadow(normal[i]))
                {
                    normal.RemoveAt(i);
                    if (i < alpha.Count) alpha.RemoveAt(i);
                }
        }
        // New arrays make Shown drop its cached result. Nothing is assigned to the renderer here.
        renderNormalMaterials = normal.ToArray();
        renderAlphaMaterials = alpha.ToArray();
    }

    public void SetAlpha() => Apply(STATE.ALPHA);

    public void SetNormal() => Apply(STATE.NORMAL);

    private void Apply(STATE wanted)
    {
        // Covers a call that arrives before Awake; afterwards it returns at once.
        InitRendererAlphaMaterials();
        if (state == wanted && !isFixed) return;
        var set = wanted == STATE.ALPHA ? renderAlphaMaterials : renderNormalMaterials;
        if (renderer.IsAlive() && set is not null) renderer!.ReplaceSharedMaterials(Shown(set, wanted));
        state = wanted;
        isFixed = false;
    }

    // The non-empty slots of a set, kept while the set stands, so that switching allocates nothing.
    private Material?[] Shown(Material?[] set, STATE kind)
    {
        // The ref locals stand for the cached pair of the wanted state, so the assignments below
        // write to the fields themselves.
        ref var from = ref kind == STATE.ALPHA ? ref _alphaFrom : ref _normalFrom;
        ref var shown = ref kind == STATE.ALPHA ? ref _alphaShown : ref _normalShown;
        // Rebuilt when the set is another array or its number of filled slots changed; the second
        // test catches a slot being filled or emptied in place.
        if (!ReferenceEquals(from, set) || shown.Length != CountFilled(set))
        {
            shown = set.Where(m => m is not null).ToArray();
            from = set;
        }
        return shown;
    }

    private static int CountFilled(Material?[] set)
    {
        var n = 0;
        foreach (var m in set)
            if (m is not null) n++;
        return n;
    }

    protected override void OnDestroy()
    {
        isDestroy = true;
        // Forces SetNormal past its early return, so the renderer has its normal set back before
        // the made materials are destroyed.
        isFixed = true;
        SetNormal();
        ReleaseMade(keep: []);
    }

    // Made materials that the renderer no longer shows are destroyed; the shown ones wait for the next release.
    private void ReleaseMade(Material?[] keep)
    {
        // Backward, because entries are removed during the walk.
        for (var i = _made.Count - 1; i >= 0; i--)
        {
            var m = _made[i];
            if (Array.IndexOf(keep, m) >= 0) continue;
            _made.RemoveAt(i);
            if (!m.IsDestroyed) DestroyImmediate(m);
        }
    }
}

/// <summary>
/// Lets MakeSeeThrough notice a cached shader that is null or has been replaced under its name, and
/// look it up again.
/// </summary>
internal static class ShaderChecks
{
    /// <summary>A shader object still registered under its name.</summary>
    public static bool IsAliveShader(this Shader? shader) => shader is not null && ReferenceEquals(Shader.Find(shader.Name), shader);
}
