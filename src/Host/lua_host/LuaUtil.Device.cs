using System.Runtime.InteropServices;
using Assets.Scripts.Helper;
using Engine.Core;
using Engine.Debugging;
using Engine.Platform;
using Host.Boot;
using Host.UI.Language;

namespace Host.LuaHost;

/// <summary>Logging, the log viewer, device facts, time, the clipboard, the file dialog and the other platforms' hooks.</summary>
public sealed partial class LuaUtil
{
    private const long UnixEpochTicks = 621355968000000000;

    /// <summary>The clock <see cref="GetTime"/> reads; tests set a fixed one.</summary>
    internal static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public static void LogError(string text) => EngineLog.LogError(text);
    public static void LogWarning(string text) => EngineLog.LogWarning(text);

    /// <summary>Does nothing.</summary>
    public static void DumpLog(string text) { }

    /// <summary>Shows or hides the in-game log viewer, the "Reporter" child of the root object "Plugins".</summary>
    public static void OpenReporter(bool show)
    {
        if (GameObject.Find("/Plugins")?.Transform.Find(PluginNames.LogViewer)?.GameObject is not { } child) return;
        child.SetActive(show);
        var viewer = child.GetComponent<ILogViewer>();
        if (show)
        {
            if (viewer is null) return;
            GameSetting.ShowLog = true;
            EngineLog.Filter = LogType.Log;
            viewer.ShowLog = true;
            viewer.Show();
            child.SetActive(true);
        }
        else
        {
            if (viewer is not null) viewer.ShowLog = false;
            child.SetActive(false);
        }
    }

    public static void GC() => System.GC.Collect();

    /// <summary>
    /// The hardware address of the first interface described as "en0", else of the first one that has an address;
    /// the empty text without interfaces.
    /// </summary>
    public static string GetMacAdress()
    {
        var address = "";
        foreach (var adapter in NetworkAdapters.All)
        {
            address = adapter.HardwareAddress;
            if (adapter.Description == "en0" || address.Length > 0) break;
        }
        return address;
    }

    public static bool Is64Bit() => IntPtr.Size == 8;

    /// <summary>Whole milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static double GetTime() => (Now().ToUniversalTime().Ticks - UnixEpochTicks) / 10000;

    public static string GetPlatform() => Application.Platform.ToString();

    public static void CopyToClipboard(string text) => Clipboard.Text = text;

    /// <summary>
    /// Shows the open-file dialog for a PNG picture; the chosen path, or the empty text when none was chosen. The
    /// chosen file is the scripts' to read from now on, wherever it lies.
    /// </summary>
    public static string OpenWindowsFileDialog()
    {
        var ofn = new OpenFileDialogObj();
        ofn.structSize = Marshal.SizeOf(ofn);
        ofn.filter = LangUtilText.Get("图片文件 (*.png)") + "\0*.png";
        ofn.file = new string(new char[256]);
        ofn.maxFile = ofn.file.Length;
        ofn.fileTitle = new string(new char[64]);
        ofn.maxFileTitle = ofn.fileTitle.Length;
        ofn.initialDir = "C:/Users/Administrator/";
        ofn.title = LangUtilText.Get("选择图片文件");
        ofn.defExt = "dat";
        // Explorer style, file and path must exist, multiple selection, the working folder left as it was.
        ofn.flags = 0x81A08;
        if (!DllOpenFileDialog.GetOpenFileName(ofn)) return "";
        var path = ofn.file!.TrimEnd('\0');
        EngineLog.Log(path);
        ScriptFolders.Access.AllowChosenFile(path);
        return path;
    }

    // The WeChat and quick-game hooks and the editor's selection have nothing to do on this platform.
    public static double GetWxBenchmarkLevel() => 0;
    public static void GetWxDeviceLevel() { }
    public static void SelectAlum() { }
    public static void SelectGameObject(object? target = null) { }
    public static void RestartGame() { }
    public static void QGExitApplication() { }
}
