using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.UI;
using Host.UI.Language.Assets;

namespace Tools.BootScene;

/// <summary>Small helpers for laying out UI objects in code.</summary>
internal static class UiBuilder
{
    public static GameObject Node(string name, Transform parent) => new(name, parent, typeof(RectTransform));

    /// <summary>
    /// The cast fails for an object made without a RectTransform; Node always asks for one.
    /// </summary>
    public static RectTransform Rect(this GameObject go) => (RectTransform)go.Transform;

    /// <summary>Stretches the object over its parent, inset by the given margins (left, bottom, right, top).</summary>
    public static GameObject Stretch(this GameObject go, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var r = go.Rect();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.OffsetMin = new Vector2(left, bottom);
        // The offset is measured from the parent's top right corner, so an inset is negative: a
        // right margin of 3 becomes -3.
        r.OffsetMax = new Vector2(-right, -top);
        return go;
    }

    /// <summary>Anchors the object at one point of its parent with a pivot, a position and a size.</summary>
    public static GameObject Place(this GameObject go, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var r = go.Rect();
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        // With both anchors at one point the parent's size adds nothing, so SizeDelta is the full
        // size.
        r.SizeDelta = size;
        return go;
    }

    public static Image Fill(this GameObject go, Color color, bool raycast = false)
    {
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(this GameObject go, string content, int size, Color color, TextPlacement alignment = TextPlacement.MiddleCenter)
    {
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        // The scene is written in the source language: its Chinese labels are looked up when they are shown.
        if (content.Any(c => c > 127)) go.AddComponent<TextLanguage>();
        return text;
    }

    public static Button Button(this GameObject go, Color color, string caption, int size)
    {
        // The image must take raycasts to receive presses; the caption added below does not, so it
        // never blocks them.
        var image = go.Fill(color, raycast: true);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        Node("Text", go.Transform).Stretch().Label(caption, size, Color.White);
        return button;
    }
}
