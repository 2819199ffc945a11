namespace WebGLSupport;

/// <summary>The web build's helpers.</summary>
public static class WebGLUtil
{
    /// <summary>The web build's copy to the clipboard; nothing to do on this platform.</summary>
    public static void WebGLCopyToClipboard(string text) { }
}
