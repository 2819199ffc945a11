/*
 * Converts the safe area from pixels to anchor fractions once, in Awake, so later changes of the
 * screen are not followed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Host.Minigames.Platformer;

/// <summary>Fits its rectangle to the screen's safe area.</summary>
public sealed class SafeAreaPanel : Behaviour
{
    [NonSerialized] public RectTransform? myPanel;

    protected override void Awake()
    {
        myPanel = Transform as RectTransform;
        if (myPanel is null || Screen.Width <= 0 || Screen.Height <= 0) return;
        var safe = Screen.SafeArea;
        // On a screen 1000 wide, a safe area from 50 to 950 gives anchors 0.05 and 0.95.
        myPanel.AnchorMin = new Vector2(safe.X / Screen.Width, safe.Y / Screen.Height);
        myPanel.AnchorMax = new Vector2((safe.X + safe.Width) / Screen.Width, (safe.Y + safe.Height) / Screen.Height);
    }
}
