using Engine.Platform;

namespace Host.Platform.StandIn;

/// <summary>
/// The file dialogs on a desktop without Comdlg32: the open dialog answers with the image picker's picture
/// (a failure, cancel or silent answer acts as a cancel); the save dialog always cancels. Every request is recorded.
/// </summary>
public sealed class StandInFileDialog(Func<StandInSdkSettings> settings) : IFileDialog
{
    public List<FileDialogRequest> Requests { get; } = new();

    public string? ShowOpen(OpenFileRequest request)
    {
        Requests.Add(request);
        var answer = settings().ImagePicker;
        return answer.Outcome == StandInPickOutcome.File ? StandInImagePicker.PicturePath(answer) : null;
    }

    public string? ShowSave(SaveFileRequest request)
    {
        Requests.Add(request);
        return null;
    }
}
