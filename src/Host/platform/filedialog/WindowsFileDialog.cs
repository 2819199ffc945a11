using System.Runtime.InteropServices;

namespace Assets.Scripts.Helper;

/// <summary>
/// The Windows common file dialog's record, field by field in its Unicode form; passed by reference to the
/// dialog, which writes the chosen path into <see cref="file"/> (at most <see cref="maxFile"/> characters with
/// the closing zero) and its name into <see cref="fileTitle"/>.
/// </summary>
[StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
public class WindowsFileDialog
{
    public int structSize;
    public IntPtr dlgOwner = IntPtr.Zero;
    public IntPtr instance = IntPtr.Zero;
    public string? filter;
    public string? customFilter;
    public int maxCustFilter;
    public int filterIndex;
    public string? file;
    public int maxFile;
    public string? fileTitle;
    public int maxFileTitle;
    public string? initialDir;
    public string? title;
    public int flags;
    public short fileOffset;
    public short fileExtension;
    public string? defExt;
    public IntPtr custData = IntPtr.Zero;
    public IntPtr hook = IntPtr.Zero;
    public string? templateName;
    public IntPtr reservedPtr = IntPtr.Zero;
    public int reservedInt;
    public int flagsEx;
}

/// <summary>The record for the open-file dialog.</summary>
[StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
public sealed class OpenFileDialogObj : WindowsFileDialog;

/// <summary>The record for the save-file dialog.</summary>
[StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
public sealed class SaveFileDialogObj : WindowsFileDialog;
