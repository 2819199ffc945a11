using Engine.Loop;

namespace Engine.Platform;

/// <summary>Where clipboard text lives: the window backend connects the system clipboard.</summary>
public interface IClipboardBackend
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard inside the process, for headless runs.</summary>
public sealed class MemoryClipboard : IClipboardBackend
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text;
}

/// <summary>The clipboard's text. A failing backend is logged and reads as empty; it never throws to the caller.</summary>
public static class Clipboard
{
    static Clipboard() => GameLoop.Created += _ => Backend = new MemoryClipboard();

    /// <summary>The backend in use; a new frame loop starts with an in-memory one, so a backend sets itself after creating its loop.</summary>
    public static IClipboardBackend Backend { get; set; } = new MemoryClipboard();

    public static string Text
    {
        get
        {
            try { return Backend.GetText() ?? ""; }
            catch (Exception e)
            {
                EngineLog.LogError($"Reading the clipboard failed: {e.Message}");
                return "";
            }
        }
        set
        {
            try { Backend.SetText(value ?? ""); }
            catch (Exception e) { EngineLog.LogError($"Writing the clipboard failed: {e.Message}"); }
        }
    }
}
