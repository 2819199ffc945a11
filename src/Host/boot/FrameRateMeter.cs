using System.Globalization;
using Engine.Rendering;

namespace Host.Boot;

/// <summary>
/// The measurements behind the frame-rate overlay: frame time summed between measurements, the rate and its
/// text, the colour for the application's target frame rate, and the memory text.
/// </summary>
public sealed class FrameRateMeter
{
    public const float BytesPerMegabyte = 1048576f;

    private float _accum;
    private int _frames;

    /// <summary>Decimals of the rate and memory figures (clamped to 0..10 when used).</summary>
    public int Decimals { get; set; } = 1;

    /// <summary>The last measured rate; 0 before the first measurement.</summary>
    public float Rate { get; private set; }

    public string RateText { get; private set; } = "0";

    /// <summary>White until the first measurement, then green when the rate reaches the threshold, else red.</summary>
    public Color Color { get; private set; } = Color.White;

    public void AddFrame(float deltaTime)
    {
        _accum += deltaTime;
        _frames++;
    }

    /// <summary>Turns the frames since the last measurement into a rate (nothing when no time passed) and starts counting again.</summary>
    public void Measure(int targetFrameRate)
    {
        if (_accum != 0)
        {
            Rate = _frames / _accum;
            RateText = Rate.ToString("F" + ClampedDecimals, CultureInfo.InvariantCulture);
            Color = Rate >= Threshold(targetFrameRate) ? Color.Green : Color.Red;
        }
        _accum = 0;
        _frames = 0;
    }

    /// <summary>The lowest rate that counts as good: 40 for a target of 60, 30 for 45, else 28.</summary>
    public static float Threshold(int targetFrameRate) => targetFrameRate switch
    {
        60 => 40,
        45 => 30,
        _ => 28,
    };

    /// <summary>"{allocated}MB\n{reserved}MB\n{assets}AS\n{bundles}BD" with the memory in megabytes.</summary>
    public string MemoryText(long allocatedBytes, long reservedBytes, int liveAssets, int loadedBundles)
    {
        var format = "F" + ClampedDecimals;
        return string.Format(CultureInfo.InvariantCulture, "{0}MB\n{1}MB\n{2}AS\n{3}BD",
            (allocatedBytes / BytesPerMegabyte).ToString(format, CultureInfo.InvariantCulture),
            (reservedBytes / BytesPerMegabyte).ToString(format, CultureInfo.InvariantCulture),
            liveAssets, loadedBundles);
    }

    private int ClampedDecimals => Math.Clamp(Decimals, 0, 10);
}
