using Engine.Loop;

namespace Engine.Platform;

/// <summary>
/// A file-dialog request: a filter of pairs "label\0pattern" (as the Windows dialog takes them), buffer sizes
/// in characters, the folder shown first, the title, the extension added to a bare name and the dialog's flags.
/// </summary>
public record FileDialogRequest(
    string Filter, int FileBufferLength, int FileTitleBufferLength, string InitialFolder, string Title, string DefaultExtension, int Flags);

public sealed record OpenFileRequest(
    string Filter, int FileBufferLength, int FileTitleBufferLength, string InitialFolder, string Title, string DefaultExtension, int Flags)
    : FileDialogRequest(Filter, FileBufferLength, FileTitleBufferLength, InitialFolder, Title, DefaultExtension, Flags);

/// <summary>A save request; <paramref name="InitialFile"/> is the name the dialog offers first.</summary>
public sealed record SaveFileRequest(
    string Filter, int FileBufferLength, int FileTitleBufferLength, string InitialFolder, string Title, string DefaultExtension, int Flags,
    string InitialFile)
    : FileDialogRequest(Filter, FileBufferLength, FileTitleBufferLength, InitialFolder, Title, DefaultExtension, Flags);

/// <summary>The system's file dialogs.</summary>
public interface IFileDialog
{
    /// <summary>The chosen path, or none when the user cancels.</summary>
    string? ShowOpen(OpenFileRequest request);

    /// <summary>The path to save to, or none when the user cancels.</summary>
    string? ShowSave(SaveFileRequest request);
}

/// <summary>The desktop stand-in: records each request and answers with <see cref="NextAnswer"/>.</summary>
public sealed class FileDialogStandIn : IFileDialog
{
    public List<FileDialogRequest> Requests { get; } = new();

    /// <summary>The path the next dialog returns; none (the default) acts as a cancel.</summary>
    public string? NextAnswer { get; set; }

    public string? ShowOpen(OpenFileRequest request)
    {
        Requests.Add(request);
        return NextAnswer;
    }

    public string? ShowSave(SaveFileRequest request)
    {
        Requests.Add(request);
        return NextAnswer;
    }
}

/// <summary>The file dialog in use; a new frame loop starts with a fresh stand-in.</summary>
public static class FileDialogs
{
    static FileDialogs() => GameLoop.Created += _ => Current = new FileDialogStandIn();

    public static IFileDialog Current { get; set; } = new FileDialogStandIn();
}
