using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.UI;
using Engine.UI.UiEvents;

namespace Engine.Tests.UI;

/// <summary>Builds small UI trees on a fresh headless engine.</summary>
internal static class UIKit
{
    public static HeadlessRunner Start(int width = 720, int height = 1280) => new(screenWidth: width, screenHeight: height);

    /// <summary>A root canvas with a raycaster (no scaler: one unit per pixel unless asked).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(GraphicHitTester));
        var canvas = go.GetComponent<Canvas>()!;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static UiInput UiInput() => new GameObject("UiInput", typeof(UiInput)).GetComponent<UiInput>()!;

    /// <summary>A UI object anchored at the parent's centre, <paramref name="size"/> big, its centre at <paramref name="position"/> from the parent's centre.</summary>
    public static GameObject Node(Component parent, string name, Vector2 position, Vector2 size, params Type[] components)
    {
        var go = new GameObject(name, parent.Transform, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>A UI object that fills its parent.</summary>
    public static GameObject Fill(Component parent, string name, params Type[] components)
    {
        var go = new GameObject(name, parent.Transform, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return go;
    }

    public static RectTransform Rect(this GameObject go) => (RectTransform)go.Transform;

    /// <summary>Screen point at the centre of a UI object of an overlay canvas.</summary>
    public static Vector2 CentreOf(GameObject go)
    {
        var corners = new Vector3[4];
        go.Rect().GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2;
        return new Vector2(c.X, c.Y);
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Writes every pointer event it receives to a shared log as "name:Event".</summary>
internal sealed class PointerRecorder : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    public static readonly List<string> Log = new();
    public int LastClickCount { get; private set; }

    public void OnPointerEnter(PointerEvent e) => Log.Add($"{Name}:Enter");
    public void OnPointerExit(PointerEvent e) => Log.Add($"{Name}:Exit");
    public void OnPointerDown(PointerEvent e) => Log.Add($"{Name}:Down");
    public void OnPointerUp(PointerEvent e) => Log.Add($"{Name}:Up");

    public void OnPointerClick(PointerEvent e)
    {
        LastClickCount = e.ClickCount;
        Log.Add($"{Name}:Click");
    }
}

/// <summary>Writes drag events (and presses) to the shared log.</summary>
internal sealed class DragRecorder : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IDragPrepareReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public Vector2 LastDelta { get; private set; }

    public void OnPointerDown(PointerEvent e) => PointerRecorder.Log.Add($"{Name}:Down");
    public void OnPointerUp(PointerEvent e) => PointerRecorder.Log.Add($"{Name}:Up");
    public void OnPrepareDrag(PointerEvent e) => PointerRecorder.Log.Add($"{Name}:InitDrag");
    public void OnBeginDrag(PointerEvent e) => PointerRecorder.Log.Add($"{Name}:BeginDrag");

    public void OnDrag(PointerEvent e)
    {
        LastDelta = e.Delta;
        PointerRecorder.Log.Add($"{Name}:Drag");
    }

    public void OnEndDrag(PointerEvent e) => PointerRecorder.Log.Add($"{Name}:EndDrag");
}
