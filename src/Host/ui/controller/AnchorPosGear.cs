/*
 * Applies one state's layout to a rectangle and puts the former layout back later. OnEnable stores
 * each value in its original field just before overwriting it, and OnDisable writes the stored
 * values back; the isChange flags choose which values both of them touch. The two run as a pair,
 * with enabled marking an apply that has not been undone yet.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Host.UI.Controller;

/// <summary>Anchors, pivot, position, size and rotation of a rectangle; the values it replaced come back on undo.</summary>
[Serializable]
public class AnchorPosGear : IGearBase
{
    public RectTransform? rectTransform;
    public bool isChangeAnchor;
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public bool isChangePivot;
    public Vector2 pivot = new(0.5f, 0.5f);
    public bool isChangePos = true;
    public Vector2 anchorPos;
    public bool isChangeRotation;
    public Quaternion rotation = Quaternion.Identity;
    public bool isChangeSizeDelta;
    public Vector2 sizeDelta;
    /// <summary>
    /// True between an apply and its undo, the only time OnDisable may write the original values
    /// back.
    /// </summary>
    public bool enabled;
    public Vector2 originalAnchorMin;
    public Vector2 originalAnchorMax;
    public Vector2 originalPivot;
    public Vector2 originalPos;
    public Vector2 originalSizeDelta;
    public Quaternion originalRotation = Quaternion.Identity;

    /// <summary>
    /// A second call without an undo between would store the gear's own values as the originals;
    /// UIController avoids this by ignoring a write of the index already selected.
    /// </summary>
    public void OnEnable()
    {
        enabled = true;
        if (!rectTransform.IsAlive()) return;
        var rect = rectTransform!;
        if (isChangeAnchor)
        {
            (originalAnchorMin, originalAnchorMax) = (rect.AnchorMin, rect.AnchorMax);
            (rect.AnchorMin, rect.AnchorMax) = (anchorMin, anchorMax);
        }
        if (isChangePivot)
        {
            originalPivot = rect.Pivot;
            rect.Pivot = pivot;
        }
        if (isChangePos)
        {
            originalPos = rect.AnchoredPosition;
            rect.AnchoredPosition = anchorPos;
        }
        if (isChangeSizeDelta)
        {
            originalSizeDelta = rect.SizeDelta;
            rect.SizeDelta = sizeDelta;
        }
        if (isChangeRotation)
        {
            originalRotation = rect.Rotation;
            rect.Rotation = rotation;
        }
    }

    public void OnDisable()
    {
        // Undo reaches every state that is not selected; only the first undo after an apply is this gear's own.
        if (!enabled) return;
        // Cleared before the liveness check, so a rectangle that has died ends the pair without a
        // restore.
        enabled = false;
        if (!rectTransform.IsAlive()) return;
        var rect = rectTransform!;
        if (isChangeAnchor) (rect.AnchorMin, rect.AnchorMax) = (originalAnchorMin, originalAnchorMax);
        if (isChangePivot) rect.Pivot = originalPivot;
        if (isChangePos) rect.AnchoredPosition = originalPos;
        if (isChangeSizeDelta) rect.SizeDelta = originalSizeDelta;
        if (isChangeRotation) rect.Rotation = originalRotation;
    }
}
