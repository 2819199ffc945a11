using System.Collections;
using Engine.Core;
using Engine.ImmediateGui;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Tasks;

namespace Host.Boot;

/// <summary>
/// The testers' overlay on the "FPS" child of "Plugins": a small window with the frame rate, the memory figures,
/// the asset package's counts and, once measured, the latency. It measures every <see cref="frequency"/> seconds of
/// real time; the window is red while the rate is below the target's threshold and can be dragged anywhere.
/// </summary>
public sealed class Fps : Behaviour
{
    private const int WindowId = 0;

    /// <summary>The window's place and size; follows the window when it is dragged.</summary>
    public Rect startRect = new(80, 70, 75, 90);
    public bool allowDrag = true;
    public float frequency = 0.5f;
    public int nbDecimal = 1;

    /// <summary>Whether the window is drawn.</summary>
    public static bool isshow = true;

    private static PingAverage _ping = new();
    private static double? _pingLastTime;

    private readonly FrameRateMeter _meter = new();
    private GuiStyle? style;
    private GuiStyle? _windowStyle;
    private Texture? failSkin;

    static Fps() => GameLoop.Created += _ => ResetStatics();

    /// <summary>The live asset and loaded bundle counts of the asset package; none shows zeros.</summary>
    public static Func<(int Assets, int Bundles)>? AssetCounts { get; set; }

    /// <summary>The last latency samples in milliseconds, newest first.</summary>
    public static IReadOnlyList<int> pingList => _ping.Samples;
    public static int pingValue => _ping.Value;
    public static string pingStr => _ping.Text;

    /// <summary>Green or red after the first measurement, white before.</summary>
    public Color color => _meter.Color;
    public string sFPS => _meter.RateText;

    /// <summary>What the window shows.</summary>
    public string Text { get; private set; } = "";

    public float CurrFPS() => _meter.Rate;
    public int getPingValue() => _ping.Value;

    /// <summary>Starts a latency measurement.</summary>
    public void addLastTime() => _pingLastTime = Time.RealtimeSinceStartupAsDouble;

    /// <summary>Ends the running latency measurement and keeps its whole milliseconds; nothing when none runs.</summary>
    public void addPing()
    {
        if (_pingLastTime is not { } start) return;
        _pingLastTime = null;
        // The nudge keeps an exact number of milliseconds from rounding down to one less.
        _ping.Add((int)((Time.RealtimeSinceStartupAsDouble - start) * 1000 + 1e-6));
    }

    protected override void Start()
    {
        if (Transform.Parent is { } parent) GameObject.KeepAcrossSceneLoads(parent.GameObject);
        failSkin = GuiSkin.SolidTexture(Color.Red, "FpsFail");
        Refresh();
        StartFrameTask(Measure());
    }

    // Real time, so that the rate stays true when the game runs slowed down or paused.
    protected override void Update() => _meter.AddFrame(Time.UnscaledDeltaTime);

    private IEnumerator Measure()
    {
        while (true)
        {
            yield return Wait.RealSeconds(frequency);
            _meter.Decimals = nbDecimal;
            _meter.Measure(Application.TargetFrameRate);
            Refresh();
        }
    }

    private void Refresh()
    {
        _meter.Decimals = nbDecimal;
        var (assets, bundles) = AssetCounts?.Invoke() ?? (0, 0);
        var memory = _meter.MemoryText(GC.GetTotalMemory(false), Environment.WorkingSet, assets, bundles);
        Text = _meter.RateText + " FPS\n" + memory + (_ping.Text.Length > 0 ? "\n" + _ping.Text : "");
    }

    protected override void OnImmediateGui()
    {
        if (!isshow) return;
        style ??= new GuiStyle(Gui.Skin.Label) { TextColor = Color.White, Alignment = TextPlacement.MiddleCenter, FontSize = 12, Padding = 0 };
        _windowStyle ??= new GuiStyle(style);
        _windowStyle.NormalBackground = _meter.Color == Color.Green ? null : failSkin;
        startRect = Gui.Window(WindowId, startRect, DrawWindow, "", _windowStyle);
    }

    private void DrawWindow(int id)
    {
        Gui.Label(new Rect(0, 0, startRect.Width, startRect.Height), Text, style);
        if (allowDrag) Gui.DragWindow(new Rect(0, 0, Screen.Width, Screen.Height));
    }

    // A new frame loop starts the process over.
    private static void ResetStatics()
    {
        isshow = true;
        _ping = new PingAverage();
        _pingLastTime = null;
        AssetCounts = null;
    }
}
