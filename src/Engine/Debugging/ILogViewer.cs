namespace Engine.Debugging;

/// <summary>An in-game log viewer: a panel listing recent log lines.</summary>
public interface ILogViewer
{
    /// <summary>Whether the viewer collects and shows log lines.</summary>
    bool ShowLog { get; set; }
    void Show();
    void Hide();
}
