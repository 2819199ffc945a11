using System.Runtime.InteropServices;
using Assets.Scripts.Helper;
using Engine.Platform;
using Host.Platform.StandIn;
using Host.Tests.LuaHost;

namespace Host.Tests.Platform;

public sealed class FileDialogRecordTests : LuaTestBase
{
    private readonly FileDialogStandIn _dialog = new();

    public FileDialogRecordTests() => FileDialogs.Current = _dialog;

    [Fact]
    public void The_record_is_laid_out_as_the_Windows_dialog_reads_it()
    {
        Assert.Equal(152, Marshal.SizeOf<OpenFileDialogObj>());
        Assert.Equal(152, Marshal.SizeOf<SaveFileDialogObj>());
        Assert.Equal(48, (int)Marshal.OffsetOf<WindowsFileDialog>(nameof(WindowsFileDialog.file)));
        // The last four-byte field starts at 148 and so ends at 152, the full size of the record.
        Assert.Equal(148, (int)Marshal.OffsetOf<WindowsFileDialog>(nameof(WindowsFileDialog.flagsEx)));
    }

    /// <summary>
    /// The text fields serve as buffers: strings of NUL characters exactly as long as the sizes
    /// declared beside them.
    /// </summary>
    private static OpenFileDialogObj Record(int maxFile = 256, int maxFileTitle = 64) => new()
    {
        file = new string(new char[maxFile]),
        maxFile = maxFile,
        fileTitle = new string(new char[maxFileTitle]),
        maxFileTitle = maxFileTitle,
        filter = "图片\0*.png",
        title = "选择",
    };

    [Fact]
    public void The_chosen_path_is_written_back_with_its_name_and_offsets()
    {
        _dialog.NextAnswer = "/home/me/pics/cat.png";
        var ofn = Record();

        Assert.True(DllOpenFileDialog.GetOpenFileName(ofn));
        Assert.Equal("/home/me/pics/cat.png", ofn.file);
        Assert.Equal("cat.png", ofn.fileTitle);
        // "/home/me/pics/" is 14 characters long, so the name starts at index 14, and "cat." puts
        // the extension at 14 + 4 = 18.
        Assert.Equal((14, 18), (ofn.fileOffset, ofn.fileExtension));
        Assert.Equal(152, ofn.structSize);
        var request = Assert.IsType<OpenFileRequest>(Assert.Single(_dialog.Requests));
        Assert.Equal(("图片\0*.png", "选择", 256, 64), (request.Filter, request.Title, request.FileBufferLength, request.FileTitleBufferLength));
    }

    /// <summary>
    /// A path of 300 overruns 256; one of exactly 256 leaves no room for the terminator; one of 10
    /// fits, but its 9-character name does not fit a title buffer of 4.
    /// </summary>
    [Theory]
    [InlineData(300, 256, 64)]
    [InlineData(256, 256, 64)]
    [InlineData(10, 256, 4)]
    public void A_path_too_long_for_the_buffers_gives_false(int pathLength, int maxFile, int maxFileTitle)
    {
        _dialog.NextAnswer = "/" + new string('p', pathLength - 1);
        var ofn = Record(maxFile, maxFileTitle);

        Assert.False(DllOpenFileDialog.GetOpenFileName(ofn));
        Assert.Equal("", ofn.file!.TrimEnd('\0'));
    }

    [Fact]
    public void Buffers_shorter_than_their_sizes_are_grown_before_the_dialog_sees_them()
    {
        // A null answer means nothing was chosen, so the call gives false, yet the buffers must
        // already have been grown.
        _dialog.NextAnswer = null;
        var ofn = new OpenFileDialogObj { file = "", maxFile = 256, fileTitle = null, maxFileTitle = 64 };

        Assert.False(DllOpenFileDialog.GetOpenFileName(ofn));
        Assert.True(ofn.file!.Length >= ofn.maxFile);
        Assert.True(ofn.fileTitle!.Length >= ofn.maxFileTitle);
        Assert.False(DllOpenFileDialog.GetOpenFileName(new OpenFileDialogObj { maxFile = 0 }));
    }

    [Fact]
    public void The_save_dialog_offers_the_records_file_name_and_takes_the_answer()
    {
        _dialog.NextAnswer = "/tmp/out/report.txt";
        // The initial name is shorter than maxFile, yet the dialog must receive the bare name
        // together with the full buffer length of 128.
        var ofn = new SaveFileDialogObj { file = "report.txt", maxFile = 128, defExt = "txt" };

        Assert.True(DllSaveFileDialog.GetSaveFileName(ofn));
        Assert.Equal("/tmp/out/report.txt", ofn.file);
        var request = Assert.IsType<SaveFileRequest>(Assert.Single(_dialog.Requests));
        Assert.Equal(("report.txt", "txt", 128), (request.InitialFile, request.DefaultExtension, request.FileBufferLength));
    }

    [Fact]
    public void On_the_desktop_the_scripts_dialog_answers_with_the_pickers_picture()
    {
        var settings = new StandInSdkSettings();
        var standIn = new StandInFileDialog(() => settings);
        FileDialogs.Current = standIn;

        var path = Eval<string>("LuaUtil.OpenWindowsFileDialog()");
        Assert.Equal(Path.Combine(Application.StreamingAssetsPath, StandInImagePicker.SamplePicture), path);
        Assert.True(File.Exists(path));
        Assert.Equal(0x81A08, Assert.Single(standIn.Requests).Flags);

        settings.ImagePicker.Outcome = StandInPickOutcome.Cancel;
        Assert.Equal("", Eval<string>("LuaUtil.OpenWindowsFileDialog()"));
    }
}
