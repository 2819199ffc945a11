using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Host.LuaHost;

/// <summary>Tags, layers, activity, components, layout, outline colours and animator states.</summary>
public sealed partial class LuaUtil
{
    public static void SetObjTag(GameObject go, string tag, bool withChildren) => Walk(go, withChildren, o => o.Tag = tag);

    public static void SetObjLayer(GameObject go, int layer, bool withChildren) => Walk(go, withChildren, o => o.Layer = layer);

    /// <summary>The object, then (when asked) every descendant depth first, parents before children.</summary>
    private static void Walk(GameObject go, bool withChildren, Action<GameObject> apply)
    {
        apply(go);
        if (!withChildren) return;
        foreach (var child in go.Transform.Children) Walk(child.GameObject, true, apply);
    }

    public static void ShowObject(GameObject go, bool show) => go.SetActive(show);
    public static void SetObjActiveTrue(GameObject go) => go.SetActive(true);
    public static void SetObjActiveFalse(GameObject go) => go.SetActive(false);

    /// <summary>1 when the object itself is active, else 0.</summary>
    public static int GetObjActive(GameObject go) => go.ActiveSelf ? 1 : 0;

    public static Component GetOrAddComponent(GameObject go, Type type) => go.GetOrAddComponent(type);

    /// <summary>True for a scene object (exactly that class).</summary>
    public static bool CheckGameObject(object? value) => value?.GetType() == typeof(GameObject);

    /// <summary>True when the value's type is exactly the given one.</summary>
    public static bool CheckType(object? value, Type type) => value?.GetType() == type;

    public static void UpdateContentFitter(GameObject go)
    {
        if (go.Transform is RectTransform rect) LayoutRefresh.RebuildNow(rect);
    }

    public static void SetOutLineColor(Outline outline, Color color) => outline.EffectColor = color;

    /// <summary>Plays the state on layer 0.</summary>
    public static void PlayAction(Animator animator, string state) => PlayAction(animator, state, 0, float.NegativeInfinity, 0);

    public static void PlayAction(Animator animator, string state, int layer) => PlayAction(animator, state, layer, float.NegativeInfinity, 0);

    public static void PlayAction(Animator animator, string state, int layer, float normalizedTime) => PlayAction(animator, state, layer, normalizedTime, 0);

    /// <summary>Cross-fades over <paramref name="crossFadeTime"/> when it is above 0, else plays from <paramref name="normalizedTime"/>; a state the layer lacks does nothing.</summary>
    public static void PlayAction(Animator animator, string state, int layer, float normalizedTime, float crossFadeTime)
    {
        var hash = Animator.StringToHash(state);
        if (!animator.HasState(layer, hash)) return;
        if (crossFadeTime > 0) animator.CrossFade(hash, crossFadeTime, layer);
        else animator.Play(hash, layer, normalizedTime);
    }
}
