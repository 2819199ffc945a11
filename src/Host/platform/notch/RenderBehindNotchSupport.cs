using Engine.Android;
using Engine.Core;
using Engine.Platform;

namespace Host.Platform.Notch;

/// <summary>Switches the window between drawing behind the display cutout and avoiding it (API level 28 and later).</summary>
public sealed class RenderBehindNotchSupport : Behaviour
{
    public const int LAYOUT_IN_DISPLAY_CUTOUT_MODE_SHORT_EDGES = 1;
    public const int LAYOUT_IN_DISPLAY_CUTOUT_MODE_NEVER = 2;

    /// <summary>Set on the component in the scene: draw behind the cutout.</summary>
    public bool RenderBehindNotch;

    private AndroidObject? m_Window;
    private AndroidObject? m_Windowattributes;

    protected override void Start() => SetRenderBehindNotch(RenderBehindNotch);

    public void SetRenderBehindNotch(bool enabled)
    {
        try
        {
            if (AndroidPlatform.ApiLevel() <= 27) return;
            using var activity = AndroidPlatform.CurrentActivity();
            var window = m_Window = activity.Call<AndroidObject>("getWindow");
            var attributes = m_Windowattributes = window.Call<AndroidObject>("getAttributes");
            attributes.Set("layoutInDisplayCutoutMode",
                enabled ? LAYOUT_IN_DISPLAY_CUTOUT_MODE_SHORT_EDGES : LAYOUT_IN_DISPLAY_CUTOUT_MODE_NEVER);
            // The write-back owns the pair taken here and releases it: it runs on the UI thread whatever a later
            // call does to the fields, and even when this component is gone by then.
            activity.Call("runOnUiThread", new AndroidUiAction(() =>
            {
                try { window.Call("setAttributes", attributes); }
                finally
                {
                    window.Dispose();
                    attributes.Dispose();
                }
            }));
        }
        catch (AndroidCallException e)
        {
            EngineLog.LogError("Drawing behind the cutout could not be set: " + e.Message);
        }
    }
}
