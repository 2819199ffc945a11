/*
 * Sets the sprite's horizontal scale once at start from the main camera's view width, leaving
 * height unscaled.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Host.Minigames.CloudJumper;

/// <summary>Stretches its background across the view's width.</summary>
public sealed class BGScaler : Behaviour
{
    protected override void Start()
    {
        var width = GetComponent<WorldSprite>()?.Sprite?.Size.X ?? 0;
        var camera = Camera.Main;
        EngineLog.Log(string.Create(CultureInfo.InvariantCulture, $"{width} : {Screen.Width} : {Screen.Height}"));
        EngineLog.Log(string.Create(CultureInfo.InvariantCulture, $"{(float)Screen.Height / Screen.Width}"));
        // Written as a negated test so that a NaN width is refused along with zero.
        if (!(width > 0) || camera is null)
        {
            EngineLog.LogError($"{Name}: {(camera is null ? "there is no main camera" : "its sprite has no width")}; the scale stays.");
            return;
        }
        // OrthographicSize is half the view height: size 5 on 1080 by 1920 gives 5.625, so a
        // 4.5-wide sprite scales by 1.25.
        var viewWidth = 2 * camera.OrthographicSize * Screen.Width / Screen.Height;
        Transform.LocalScale = new Vector3(viewWidth / width, 1, 1);
    }
}
