/*
 * Start or a direct call of InstallListener hooks a WindowInsetsListener onto the activity's decor
 * view, and the listener stores each report. Every read of safeArea scales the latest stored
 * report to the screen. Until the hook succeeds, safeArea gives the engine's own Screen.SafeArea.
 */
using Engine.Android;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Host.Platform.Notch;

/// <summary>
/// Installs the window-insets listener once per loop (API level 28 and later) and offers the safe area
/// computed from the cutout's insets in the engine's screen pixels, origin at the bottom left.
/// </summary>
public sealed class AndroidSafeArea : Behaviour
{
    private static volatile bool m_insetsListenerInstalled;

    static AndroidSafeArea() => GameLoop.Created += _ => m_insetsListenerInstalled = false;

    public static Rect safeArea => m_insetsListenerInstalled ? Compute(WindowInsetsListener.Current) : Screen.SafeArea;

    protected override void Start() => InstallListener();

    internal static void InstallListener()
    {
        if (m_insetsListenerInstalled) return;
        try
        {
            if (AndroidPlatform.ApiLevel() < 28) return;
            using var activity = AndroidPlatform.CurrentActivity();
            using var window = activity.Call<AndroidObject>("getWindow");
            using var decorView = window.Call<AndroidObject>("getDecorView");
            var listener = new WindowInsetsListener();
            // Takes the insets already in force, if the view has them, so safeArea need not wait
            // for Android's next report.
            listener.InitInsets(decorView);
            decorView.Call("setOnApplyWindowInsetsListener", listener);
            // Set last: a call that throws above leaves this false, so a later call tries again.
            m_insetsListenerInstalled = true;
        }
        catch (AndroidCallException e)
        {
            EngineLog.LogError("The window-insets listener could not be installed: " + e.Message);
        }
    }

    private static Rect Compute(WindowInsetsListener.Report report)
    {
        double w = Screen.Width, h = Screen.Height;
        // A view 2400 wide on a screen 1200 wide gives 0.5, so a left inset of 100 becomes 50; an
        // unknown width of 0 leaves insets unscaled.
        var sx = report.DisplayWidth > 0 ? w / report.DisplayWidth : 1;
        var sy = report.DisplayHeight > 0 ? h / report.DisplayHeight : 1;
        var i = report.Insets;
        return new Rect(
            Round(sx * i.left),
            Round(sy * i.bottom),
            Round(w - sx * (i.left + i.right)),
            Round(h - sy * (i.bottom + i.top)));
    }

    private static float Round(double value) => (float)Math.Round(value, MidpointRounding.ToEven);
}
