using Engine.Android;

namespace Host.Platform.Notch;

/// <summary>
/// Keeps the display cutout's safe insets current. Android calls it on its UI thread; the main thread reads
/// the insets. Each report is published as one immutable set (insets and the display size they belong to),
/// so a reader never sees half of an old set and half of a new one.
/// </summary>
public sealed class WindowInsetsListener() : AndroidInterfaceProxy("android.view.View$OnApplyWindowInsetsListener")
{
    public readonly record struct Insets(int left, int top, int right, int bottom);

    /// <summary>One report: the insets and the native display size (0 when the view did not know it yet).</summary>
    internal sealed record Report(Insets Insets, int DisplayWidth, int DisplayHeight);

    private static readonly Lock m_safeInsetLock = new();
    private static volatile Report m_safeInset = new(default, 0, 0);

    static WindowInsetsListener() => Engine.Loop.GameLoop.Created += _ =>
    {
        lock (m_safeInsetLock) m_safeInset = new Report(default, 0, 0);
    };

    /// <summary>The current safe insets; all 0 until known and without a cutout.</summary>
    public static Insets SafeInset => m_safeInset.Insets;

    internal static Report Current => m_safeInset;

    /// <summary>Handles the root view's current insets as if Android had reported them.</summary>
    public void InitInsets(AndroidObject decorView)
    {
        using var insets = decorView.Call<AndroidObject>("getRootWindowInsets");
        if (insets is not null) Store(decorView, insets);
    }

    public AndroidObject onApplyWindowInsets(AndroidObject view, AndroidObject insets)
    {
        Store(view, insets);
        return view.Call<AndroidObject>("onApplyWindowInsets", insets);
    }

    private static void Store(AndroidObject view, AndroidObject insets)
    {
        var width = view.Call<int>("getWidth");
        var height = view.Call<int>("getHeight");
        using var cutout = insets.Call<AndroidObject>("getDisplayCutout");
        var safe = cutout is null
            ? default
            : new Insets(cutout.Call<int>("getSafeInsetLeft"), cutout.Call<int>("getSafeInsetTop"),
                cutout.Call<int>("getSafeInsetRight"), cutout.Call<int>("getSafeInsetBottom"));
        lock (m_safeInsetLock) m_safeInset = new Report(safe, width, height);
    }
}
