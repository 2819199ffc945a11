namespace Host.Boot;

public partial class GameStart
{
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
}
