using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object: a constant one, or one that follows the screen
/// size against a reference resolution.
/// </summary>
public sealed class ScreenScaler : UIBehaviour
{
    public enum ScalingMode { ConstantFactor, FollowScreenSize }
    public enum ScreenFit { WidthOrHeightBlend, Smaller, Larger }

    private ScalingMode _mode = ScalingMode.ConstantFactor;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(800, 600);
    private ScreenFit _matchMode = ScreenFit.WidthOrHeightBlend;
    private float _match;
    private float _referencePixelsPerUnit = 100f;

    // Settings take effect at once (and again before every frame is drawn, for screen changes).
    public ScalingMode Scaling { get => _mode; set { _mode = value; Reapply(); } }

    /// <summary>The scale factor in <see cref="ScalingMode.ConstantFactor"/>.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = value; Reapply(); } }

    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; Reapply(); } }
    public ScreenFit Fit { get => _matchMode; set { _matchMode = value; Reapply(); } }

    /// <summary>0 matches the width, 1 the height; values between blend the two on a logarithmic scale.</summary>
    public float WidthOrHeightBlend { get => _match; set { _match = value; Reapply(); } }

    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set { _referencePixelsPerUnit = value; Reapply(); } }

    private void Reapply()
    {
        if (IsActiveAndEnabled) Apply();
    }

    protected internal override void OnEnable()
    {
        UIRegistry.Add(UIRegistry.Scalers, this);
        Apply();
    }

    protected internal override void OnDisable()
    {
        UIRegistry.Scalers.Remove(this);
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.ScaleFactor = 1f;
            canvas.ReferencePixelsPerUnit = 100f;
        }
    }

    /// <summary>The scale factor for a screen of the given size under the current settings.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (Scaling == ScalingMode.ConstantFactor) return ScaleFactor;
        var reference = ReferenceResolution;
        if (!(reference.X > 0 && reference.Y > 0 && screen.X > 0 && screen.Y > 0)) return 1f;
        float byWidth = screen.X / reference.X, byHeight = screen.Y / reference.Y;
        return Fit switch
        {
            ScreenFit.Smaller => MathF.Min(byWidth, byHeight),
            ScreenFit.Larger => MathF.Max(byWidth, byHeight),
            _ => MathF.Pow(2, MathUtil.LerpUnclamped(MathF.Log2(byWidth), MathF.Log2(byHeight), Math.Clamp(WidthOrHeightBlend, 0f, 1f))),
        };
    }

    internal void Apply()
    {
        if (GetComponent<Canvas>() is not { IsRootCanvas: true } canvas) return;
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
        canvas.ScaleFactor = ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height));
    }
}
