using Engine.Platform;

namespace Engine.Android.Desktop;

/// <summary>
/// The framework part of the stand-in: the API level, the running activity with its window, root view and
/// layout attributes, and the display with its cutout. Changing the cutout reports new window insets to the
/// root view's listener on the UI thread, as Android does.
/// </summary>
public sealed class DesktopAndroidDevice
{
    public const string BuildVersionClass = "android.os.Build$VERSION";

    private readonly DesktopAndroidBackend _backend;
    private readonly StandInObject _decorView = new("android.view.View");
    private readonly StandInObject _attributes = new("android.view.WindowManager$LayoutParams");
    private volatile AndroidInterfaceProxy? _insetsListener;
    private volatile int[]? _cutout;

    internal DesktopAndroidDevice(DesktopAndroidBackend backend)
    {
        _backend = backend;
        backend.DefineClass(BuildVersionClass).Field("SDK_INT", () => ApiLevel);
        var window = new StandInObject("android.view.Window")
            .On("getDecorView", _ => _decorView)
            .On("getAttributes", _ => _attributes)
            .On("setAttributes", args =>
            {
                if (!backend.UiThread.IsCurrent)
                    throw new AndroidCallException("android.view.ViewRootImpl$CalledFromWrongThreadException: window attributes set off the UI thread");
                if (args is [StandInObject attrs]) CutoutMode = Convert.ToInt32(attrs.Read("layoutInDisplayCutoutMode"));
            });
        _attributes.Field("layoutInDisplayCutoutMode", 0);
        var activity = new StandInObject("android.app.Activity")
            .On("getWindow", _ => window)
            .On("runOnUiThread", args => backend.UiThread.Post(() => RunRunnable(args)));
        backend.DefineClass(AndroidBridge.PlayerClassName).Field("currentActivity", activity);
        _decorView
            .On("getRootWindowInsets", _ => MakeInsets())
            .On("setOnApplyWindowInsetsListener", args => _insetsListener = args is [AndroidInterfaceProxy p] ? p : null)
            .On("onApplyWindowInsets", args => args is [var insets] ? insets : null)
            .On("getWidth", _ => DisplayWidth)
            .On("getHeight", _ => DisplayHeight);
    }

    public int ApiLevel { get; set; } = 30;

    /// <summary>The native display in pixels; 0 means the size of the engine's screen.</summary>
    public int DisplayWidth { get => field > 0 ? field : Screen.Width; set; }
    public int DisplayHeight { get => field > 0 ? field : Screen.Height; set; }

    /// <summary>The window's cutout mode as last written back by setAttributes (0 default, 1 short edges, 2 never).</summary>
    public int CutoutMode { get; private set; }

    public bool HasInsetsListener => _insetsListener is not null;

    /// <summary>Sets the display cutout's safe insets and reports them to the listener on the UI thread.</summary>
    public void SetCutout(int left, int top, int right, int bottom)
    {
        _cutout = [left, top, right, bottom];
        ReportInsets();
    }

    /// <summary>Removes the cutout and reports the change.</summary>
    public void ClearCutout()
    {
        _cutout = null;
        ReportInsets();
    }

    private void ReportInsets() => _backend.UiThread.Post(() =>
    {
        if (_insetsListener is { } listener) listener.Invoke("onApplyWindowInsets", [_decorView, MakeInsets()]);
    });

    private StandInObject MakeInsets()
    {
        var insets = new StandInObject("android.view.WindowInsets");
        var cutout = _cutout;
        if (cutout is null) return insets.On("getDisplayCutout", _ => null);
        var displayCutout = new StandInObject("android.view.DisplayCutout")
            .On("getSafeInsetLeft", _ => cutout[0])
            .On("getSafeInsetTop", _ => cutout[1])
            .On("getSafeInsetRight", _ => cutout[2])
            .On("getSafeInsetBottom", _ => cutout[3]);
        return insets.On("getDisplayCutout", _ => displayCutout);
    }

    private static void RunRunnable(object?[] args)
    {
        switch (args)
        {
            case [AndroidUiAction runnable]: runnable(); break;
            case [AndroidInterfaceProxy proxy]: proxy.Invoke("run", []); break;
            default: throw new AndroidCallException("runOnUiThread needs a runnable");
        }
    }
}
