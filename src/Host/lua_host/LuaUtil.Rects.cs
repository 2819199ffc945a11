/*
 * Reads and writes the layout values of UI objects as plain floats, so that callers need not build
 * vectors. Getters and setters alike first pass through RectOf, which yields null for an object
 * whose transform is of another kind. Setters then change nothing, while getters put a default
 * vector through Split. No state is kept between calls.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Host.LuaHost;

/// <summary>UI rectangle values; an object without a UI rectangle is logged as an error and reads as zeros.</summary>
public sealed partial class LuaUtil
{
    /// <summary>
    /// Logs on each failed lookup, so a method that needs several values should call this once and
    /// keep the result.
    /// </summary>
    private static RectTransform? RectOf(GameObject go)
    {
        if (go.Transform is RectTransform rect) return rect;
        EngineLog.LogError(go.Name + "不含RectTransform组件");
        return null;
    }

    public static void GetObjAnchoredPos(GameObject go, out float x, out float y) => Split(RectOf(go)?.AnchoredPosition ?? default, out x, out y);

    public static void SetObjAnchoredPos(GameObject go, float x, float y)
    {
        if (RectOf(go) is { } rect) rect.AnchoredPosition = new Vector2(x, y);
    }

    public static void GetObjAnchoredSizeDelta(GameObject go, out float w, out float h) => Split(RectOf(go)?.SizeDelta ?? default, out w, out h);

    public static void SetObjAnchoredSizeDelta(GameObject go, float w, float h)
    {
        if (RectOf(go) is { } rect) rect.SizeDelta = new Vector2(w, h);
    }

    /// <summary>
    /// One lookup serves the three reads, so a missing rectangle logs one error and all six outputs
    /// become 0.
    /// </summary>
    public static void GetObjAnchoredPivot(GameObject go, out float minX, out float minY, out float maxX, out float maxY, out float pivotX, out float pivotY)
    {
        var rect = RectOf(go);
        Split(rect?.AnchorMin ?? default, out minX, out minY);
        Split(rect?.AnchorMax ?? default, out maxX, out maxY);
        Split(rect?.Pivot ?? default, out pivotX, out pivotY);
    }

    public static void SetObjAnchoredPivot(GameObject go, float minX, float minY, float maxX, float maxY, float pivotX, float pivotY)
    {
        if (RectOf(go) is not { } rect) return;
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
    }

    /// <summary>World rotation := (0, 0, angle).</summary>
    public static void UIRotate(GameObject go, float angle)
    {
        if (RectOf(go) is { } rect) rect.EulerAngles = new Vector3(0, 0, angle);
    }

    /// <summary>Bottom-left, top-left, top-right, bottom-right, in local or world space; four zero points without a UI rectangle.</summary>
    public static Vector3[] GetUICorners(GameObject go, bool local)
    {
        // Allocated before the lookup, so callers can index 0 to 3 even on failure; each call
        // returns a new array.
        var corners = new Vector3[4];
        if (RectOf(go) is not { } rect) return corners;
        if (local) rect.GetLocalCorners(corners);
        else rect.GetWorldCorners(corners);
        return corners;
    }

    /// <summary>
    /// Overload for two components; the Vector2 argument selects it over the Vector3 one.
    /// </summary>
    private static void Split(Vector2 v, out float x, out float y)
    {
        x = v.X;
        y = v.Y;
    }
}
