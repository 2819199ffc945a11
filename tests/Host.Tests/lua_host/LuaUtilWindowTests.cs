using Engine.Platform;

namespace Host.Tests.LuaHost;

public class LuaUtilWindowTests : LuaTestBase
{
    [Fact]
    public void The_file_dialog_asks_for_a_png_and_returns_the_chosen_path()
    {
        var dialog = new FileDialogStandIn { NextAnswer = @"C:\pics\me.png" };
        FileDialogs.Current = dialog;

        Assert.Equal(@"C:\pics\me.png", Eval<string>("LuaUtil.OpenWindowsFileDialog()"));
        var request = Assert.Single(dialog.Requests);
        Assert.Equal("图片文件 (*.png)\0*.png", request.Filter);
        Assert.Equal(("选择图片文件", "C:/Users/Administrator/", "dat", 0x81A08), (request.Title, request.InitialFolder, request.DefaultExtension, request.Flags));
        Assert.Equal((256, 64), (request.FileBufferLength, request.FileTitleBufferLength));

        // A null answer reaches the script as an empty string, not as nil.
        dialog.NextAnswer = null;
        Assert.Equal("", Eval<string>("LuaUtil.OpenWindowsFileDialog()"));
    }

    [Fact]
    public void The_chosen_file_is_the_scripts_to_read_wherever_it_lies_and_nothing_beside_it()
    {
        using var elsewhere = new TestSupport.TempFolder();
        var chosen = elsewhere.Write("me.png", "picture");
        elsewhere.Write("other.png", "other");
        FileDialogs.Current = new FileDialogStandIn { NextAnswer = chosen };
        Set("folder", elsewhere.Path);

        // This must run before the dialog call: the path is refused until the dialog has returned
        // it, which shows that the choice is what opens it for reading.
        Assert.Contains(": refused: ", Fails("LuaUtil.ReadFileText(folder .. '/me.png')"));
        Assert.Equal("picture", Eval<string>("LuaUtil.ReadFileText(LuaUtil.OpenWindowsFileDialog())"));
        Assert.Equal("picture", Eval<string>("io.open(folder .. '/me.png'):read('*a')"));
        Assert.Contains(": refused: ", Fails("LuaUtil.ReadFileText(folder .. '/other.png')"));
        // Being chosen grants reading alone; a write to the same path is still refused.
        Assert.Contains(": refused: ", Fails("LuaUtil.WriteFileData(folder .. '/me.png', 'changed')"));
    }

    [Fact]
    public void Without_a_boot_component_the_window_and_restart_calls_do_nothing()
    {
        Run("LuaUtil.OnWindowResize(); LuaUtil.OnWindowResize(1440, 1920); LuaUtil.ResetLuaModule(); LuaUtil.AddWindowResizeListener()");
        // Running on for a while lets work put off to later frames log its errors before the
        // check.
        Runner.RunFor(3);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Scripts_may_make_instances_without_behaviour() => Assert.Equal("LuaUtil", Eval<string>("getmetatable(LuaUtil.New()).__name"));
}
