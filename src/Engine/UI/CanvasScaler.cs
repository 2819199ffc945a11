using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object: a constant one, or one that follows the screen
/// size against a reference resolution.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    private ScaleMode _mode = ScaleMode.ConstantPixelSize;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(800, 600);
    private ScreenMatchMode _matchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float _match;
    private float _referencePixelsPerUnit = 100f;

    // Settings take effect at once (and again before every frame is drawn, for screen changes).
    public ScaleMode UiScaleMode { get => _mode; set { _mode = value; Reapply(); } }

    /// <summary>The scale factor in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = value; Reapply(); } }

    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; Reapply(); } }
    public ScreenMatchMode MatchMode { get => _matchMode; set { _matchMode = value; Reapply(); } }

    /// <summary>0 matches the width, 1 the height; values between blend the two on a logarithmic scale.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = value; Reapply(); } }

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
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        var reference = ReferenceResolution;
        if (!(reference.X > 0 && reference.Y > 0 && screen.X > 0 && screen.Y > 0)) return 1f;
        float byWidth = screen.X / reference.X, byHeight = screen.Y / reference.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(byWidth, byHeight),
            ScreenMatchMode.Shrink => MathF.Max(byWidth, byHeight),
            _ => MathF.Pow(2, MathUtil.LerpUnclamped(MathF.Log2(byWidth), MathF.Log2(byHeight), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }

    internal void Apply()
    {
        if (GetComponent<Canvas>() is not { IsRootCanvas: true } canvas) return;
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
        canvas.ScaleFactor = ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height));
    }
}
