using Engine.Platform;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Window;

/// <summary>The system clipboard through the open window, for whoever needs copy and paste.</summary>
public sealed class RaylibClipboard : IClipboardBackend
{
    public string GetText() => GetClipboardText_() ?? "";
    public void SetText(string text) => SetClipboardText(text ?? "");
}
