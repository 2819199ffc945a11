using Engine.Core;
using Engine.ImmediateGui;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Debugging;

/// <summary>A line the log viewer keeps: the message's kind and text.</summary>
public readonly record struct LogViewerLine(LogType Type, string Message);

/// <summary>
/// The in-game log viewer. While <see cref="ShowLog"/> is on and the component is enabled it keeps the newest
/// <see cref="Capacity"/> engine log lines; while shown it lists the newest that fit in a window with a close button.
/// </summary>
public sealed class LogViewer : Behaviour, ILogViewer
{
    public const int Capacity = 200;

    private const int WindowId = 0x4C4F47;
    private const float LineHeight = 16;
    private const float Margin = 4;

    private readonly Queue<LogViewerLine> _lines = new();
    // Engine messages may come from any thread; drawing reads them on the main thread.
    private readonly Lock _gate = new();
    private Rect _windowRect;
    private bool _placed;
    private GuiStyle? _logStyle, _warningStyle, _errorStyle;

    /// <summary>Whether log lines are collected; the switch itself is not stored in scenes.</summary>
    [DontSerialize]
    public bool ShowLog { get; set; }

    public bool IsShown { get; private set; }

    public void Show() => IsShown = true;
    public void Hide() => IsShown = false;

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogViewerLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    protected internal override void OnEnable() => EngineLog.MessageReceived += OnMessage;
    protected internal override void OnDisable() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        if (!ShowLog) return;
        lock (_gate)
        {
            if (_lines.Count == Capacity) _lines.Dequeue();
            _lines.Enqueue(new LogViewerLine(type, message));
        }
    }

    protected internal override void OnImmediateGui()
    {
        if (!IsShown) return;
        if (!_placed)
        {
            _windowRect = new Rect(Margin * 2, Margin * 2, Screen.Width - Margin * 4, Screen.Height * 0.45f);
            _placed = true;
        }
        _windowRect = Gui.Window(WindowId, _windowRect, DrawContents, "Log");
    }

    private void DrawContents(int id)
    {
        var size = _windowRect.Size;
        if (Gui.Button(new Rect(size.X - Gui.TitleBarHeight, 0, Gui.TitleBarHeight, Gui.TitleBarHeight), "X")) Hide();

        var top = Gui.TitleBarHeight + Margin;
        var fit = Math.Max(0, (int)((size.Y - top - Margin) / LineHeight));
        var lines = Lines;
        var first = Math.Max(0, lines.Count - fit);
        for (var i = first; i < lines.Count; i++)
        {
            var line = lines[i];
            var row = new Rect(Margin, top + (i - first) * LineHeight, size.X - 2 * Margin, LineHeight);
            Gui.Label(row, FirstLine(line.Message), StyleFor(line.Type));
        }
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOf('\n');
        return end < 0 ? message : message[..end];
    }

    private GuiStyle StyleFor(LogType type) => type switch
    {
        LogType.Log => _logStyle ??= LineStyle(Color.White),
        LogType.Warning => _warningStyle ??= LineStyle(Color.Yellow),
        _ => _errorStyle ??= LineStyle(new Color(1f, 0.4f, 0.4f)),
    };

    private static GuiStyle LineStyle(Color color) => new(Gui.Skin.Label) { FontSize = 12, Padding = 1, TextColor = color };
}
