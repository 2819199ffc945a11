/*
 * Checks the in-game log viewer: when it collects lines, how many it keeps and what its window
 * shows. Lines written through the static EngineLog reach a LogViewer component, whose ShowLog
 * switch governs collecting, while Show governs the window. The window test drives frames and
 * presses through a GuiStage and reads the result from Gui.LastFrame.
 */
using Engine.Core;
using Engine.Debugging;
using Engine.Headless;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.Debugging;

public class LogViewerTests
{
    private static LogViewer Viewer() => new GameObject("Reporter").AddComponent<LogViewer>();

    [Fact]
    public void Lines_are_collected_only_while_the_switch_is_on_and_the_viewer_enabled()
    {
        // The runner is built only for the effects of its constructor; the test logs without
        // running a frame.
        _ = new HeadlessRunner();
        var viewer = Viewer();

        EngineLog.Log("before");
        viewer.ShowLog = true;
        EngineLog.Log("one");
        EngineLog.LogWarning("two");
        EngineLog.LogError("three");
        viewer.GameObject.SetActive(false);
        EngineLog.Log("while inactive");
        viewer.GameObject.SetActive(true);
        EngineLog.Log("four");
        viewer.ShowLog = false;
        EngineLog.Log("after");

        Assert.Equal(
            [new(LogType.Log, "one"), new(LogType.Warning, "two"), new(LogType.Error, "three"), new LogViewerLine(LogType.Log, "four")],
            viewer.Lines);
    }

    [Fact]
    public void Only_the_newest_lines_are_kept()
    {
        _ = new HeadlessRunner();
        var viewer = Viewer();
        viewer.ShowLog = true;
        EngineLog.WriteToConsole = false;

        for (var i = 0; i < LogViewer.Capacity + 50; i++) EngineLog.Log($"line {i}");

        Assert.Equal(LogViewer.Capacity, viewer.Lines.Count);
        Assert.Equal("line 50", viewer.Lines[0].Message);
        Assert.Equal($"line {LogViewer.Capacity + 49}", viewer.Lines[^1].Message);
    }

    [Fact]
    public void When_shown_it_lists_the_newest_lines_that_fit_and_its_close_button_hides_it()
    {
        var stage = new GuiStage(400, 300);
        var viewer = Viewer();
        viewer.ShowLog = true;
        // Each message has two rows, yet the list below shows just the first of them.
        for (var i = 0; i < 10; i++) EngineLog.Log($"line {i}\nsecond row");
        stage.Frame();
        Assert.Empty(Engine.ImmediateGui.Gui.LastFrame.Windows);

        viewer.Show();
        stage.Frame();

        var window = Engine.ImmediateGui.Gui.LastFrame.Windows.Single();
        Assert.Equal(new Rect(8, 8, 384, 135), window.Rect);
        // Title, close button, then as many rows of 16 pixels as fit below the title bar: 6 of 10.
        Assert.Equal(["Log", "X", "line 4", "line 5", "line 6", "line 7", "line 8", "line 9"], Engine.ImmediateGui.Gui.LastFrame.Texts.Select(t => t.Text));

        // The point lies 10 pixels in from the window's right edge (8 + 384 = 392) and 10 below
        // its top, on the close button.
        stage.Press(382, 18);
        stage.Release(382, 18);
        stage.Frame();

        Assert.False(viewer.IsShown);
        Assert.Empty(Engine.ImmediateGui.Gui.LastFrame.Windows);
    }
}
