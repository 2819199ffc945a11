using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Host.Boot;

public partial class GameStart
{
    private const string MaskRoot = "UIRoot/UICanvas/";

    /// <summary>The UI's design size; screens wider than its ratio get side masks.</summary>
    public const float DesignWidth = 720f;
    public const float DesignHeight = 1280f;
    public const float DesignRatio = DesignWidth / DesignHeight;

    /// <summary>
    /// Whether a screen is wider than the design ratio and the width of one side band in design units.
    /// The band is meaningful only when wide; an empty screen (no height) is never wide.
    /// </summary>
    public readonly record struct MaskFit(bool Wide, float Margin);

    public static MaskFit ComputeMaskFit(float width, float height)
    {
        if (!(height > 0f) || !(width > 0f)) return new MaskFit(false, 0f);
        var scale = height / DesignHeight;
        var margin = (width - DesignRatio * height) / 2f / scale;
        return new MaskFit(width / height > DesignRatio, margin);
    }

    /// <summary>Refits the side masks of wide screens to the current screen size.</summary>
    public void UpdateMask() => UpdateMask(Screen.Width, Screen.Height);

    /// <summary>Refits the side masks to a screen of the given size.</summary>
    public void UpdateMask(float width, float height)
    {
        var (wide, margin) = ComputeMaskFit(width, height);
        var left = GameObject.Find(MaskRoot + "LeftMask", includeInactive: true);
        // A narrow screen whose mask is already off needs no work; a mask still on falls through,
        // so that both masks go off and the insets return to 0.
        if (left is not null && !wide && !left.ActiveSelf)
        {
            EngineLog.Log(string.Format("屏幕宽度: {0} ≤ 720, 隐藏遮罩", width));
            return;
        }

        // Order matters: indices 0 and 1 are the masks, and the panels to inset start at 2.
        var names = new[] { "LeftMask", "RightMask", "LayerRoot", "StartBGPanel", "LoadingPanel" };
        var objects = names.Select(n => GameObject.Find(MaskRoot + n, includeInactive: true)).ToArray();
        if (objects.Any(o => o is null))
        {
            EngineLog.LogError("找不到必要的UI对象");
            return;
        }
        var rects = objects.Select(o => o!.Transform as RectTransform).ToArray();
        if (rects.Any(r => r is null))
        {
            EngineLog.LogError("找不到必要的RectTransform组件");
            return;
        }

        var scale = height / DesignHeight;
        var leftMask = rects[0]!;
        var rightMask = rects[1]!;
        leftMask.AnchoredPosition = new Vector2(margin, leftMask.AnchoredPosition.Y);
        rightMask.AnchoredPosition = new Vector2(0, rightMask.AnchoredPosition.Y);
        // Dividing by the scale gives design units, so the height comes to 1280 for a screen of
        // 640 or 2560.
        leftMask.SizeDelta = rightMask.SizeDelta = new Vector2(margin, height / scale);
        objects[0]!.SetActive(wide);
        objects[1]!.SetActive(wide);

        var inset = wide ? margin : 0f;
        for (var i = 2; i < rects.Length; i++) SetPanelMargins(rects[i]!, inset);
        EngineLog.Log(string.Format("屏幕宽度: {0}, 边距: {1}, 已设置遮罩和LayerRoot边距", width, margin));
    }

    private static void SetPanelMargins(RectTransform panel, float inset)
    {
        panel.OffsetMin = new Vector2(inset, panel.OffsetMin.Y);
        // The right edge moves inwards by a negative offset: an inset of 440 gives -440.
        panel.OffsetMax = new Vector2(-inset, panel.OffsetMax.Y);
    }
}
