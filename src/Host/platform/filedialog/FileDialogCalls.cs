using System.Runtime.InteropServices;
using Engine.Platform;

namespace Assets.Scripts.Helper;

/// <summary>The open-file dialog: Comdlg32 on Windows, elsewhere the engine's file dialog.</summary>
public static class DllOpenFileDialog
{
    [DllImport("Comdlg32.dll", EntryPoint = "GetOpenFileNameW", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern bool GetOpenFileNameW([In, Out] OpenFileDialogObj ofn);

    /// <summary>True when the user chose a file; its path is then in <see cref="WindowsFileDialog.file"/>.</summary>
    public static bool GetOpenFileName([In, Out] OpenFileDialogObj ofn)
    {
        if (!FileDialogRecord.FitBuffers(ofn)) return false;
        if (OperatingSystem.IsWindows()) return GetOpenFileNameW(ofn);
        return FileDialogRecord.TakeAnswer(ofn, FileDialogs.Current.ShowOpen(FileDialogRecord.OpenRequest(ofn)));
    }
}

/// <summary>The save-file dialog: Comdlg32 on Windows, elsewhere the engine's file dialog.</summary>
public static class DllSaveFileDialog
{
    [DllImport("Comdlg32.dll", EntryPoint = "GetSaveFileNameW", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern bool GetSaveFileNameW([In, Out] SaveFileDialogObj ofn);

    public static bool GetSaveFileName([In, Out] SaveFileDialogObj ofn)
    {
        if (!FileDialogRecord.FitBuffers(ofn)) return false;
        if (OperatingSystem.IsWindows()) return GetSaveFileNameW(ofn);
        return FileDialogRecord.TakeAnswer(ofn, FileDialogs.Current.ShowSave(FileDialogRecord.SaveRequest(ofn)));
    }
}

/// <summary>What both dialogs do with the record around the call.</summary>
internal static class FileDialogRecord
{
    /// <summary>
    /// Makes the text buffers at least as long as the sizes the dialog is told, so that it never writes past
    /// them; false (and nothing shown) when the file buffer has no room at all.
    /// </summary>
    public static bool FitBuffers(WindowsFileDialog ofn)
    {
        if (ofn.maxFile <= 0)
        {
            EngineLog.LogError("File dialog: the record has no room for a path (maxFile is not positive).");
            return false;
        }
        ofn.structSize = Marshal.SizeOf(ofn.GetType());
        ofn.file = Padded(ofn.file, ofn.maxFile);
        if (ofn.maxFileTitle < 0) ofn.maxFileTitle = 0;
        if (ofn.maxFileTitle > 0) ofn.fileTitle = Padded(ofn.fileTitle, ofn.maxFileTitle);
        if (ofn.maxCustFilter < 0 || ofn.customFilter is null) ofn.maxCustFilter = 0;
        else if (ofn.maxCustFilter > 0) ofn.customFilter = Padded(ofn.customFilter, ofn.maxCustFilter);
        return true;
    }

    // The marshalled buffer holds the text and a closing zero: a text of n characters makes room for n + 1.
    private static string Padded(string? text, int chars)
    {
        text ??= "";
        return text.Length >= chars ? text : text + new string('\0', chars - text.Length);
    }

    public static OpenFileRequest OpenRequest(WindowsFileDialog ofn) =>
        new(ofn.filter ?? "", ofn.maxFile, ofn.maxFileTitle, ofn.initialDir ?? "", ofn.title ?? "", ofn.defExt ?? "", ofn.flags);

    public static SaveFileRequest SaveRequest(WindowsFileDialog ofn) =>
        new(ofn.filter ?? "", ofn.maxFile, ofn.maxFileTitle, ofn.initialDir ?? "", ofn.title ?? "", ofn.defExt ?? "", ofn.flags,
            ofn.file!.TrimEnd('\0'));

    /// <summary>Writes the chosen path back as the dialog does; false when none was chosen or it does not fit the buffers.</summary>
    public static bool TakeAnswer(WindowsFileDialog ofn, string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var name = Path.GetFileName(path);
        if (path.Length + 1 > ofn.maxFile || (ofn.maxFileTitle > 0 && name.Length + 1 > ofn.maxFileTitle))
        {
            EngineLog.LogWarning($"File dialog: the chosen path ({path.Length} characters) does not fit the record's buffers.");
            return false;
        }
        ofn.file = path;
        if (ofn.maxFileTitle > 0) ofn.fileTitle = name;
        ofn.fileOffset = (short)(path.Length - name.Length);
        var dot = name.LastIndexOf('.');
        ofn.fileExtension = (short)(dot < 0 ? 0 : ofn.fileOffset + dot + 1);
        return true;
    }
}
