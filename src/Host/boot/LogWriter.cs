using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Platform;
using Host.LuaHost;

namespace Host.Boot;

/// <summary>
/// Appends log entries to the daily file "log/log_yyyyMMdd.txt" (the date of the writer's creation), each
/// flushed at once. A failed write is reported once on the console, never through the engine log: the logger
/// listens to the engine log and would try to write the report again.
/// </summary>
public sealed partial class LogWriter : IDisposable
{
    private const string DateFormat = "yyyyMMdd";

    private static readonly Lock m_locker = new();

    /// <summary>Inside the editor: the project folder (the data path without "/Assets") + "/log/".</summary>
    public readonly string PC_LOG_PATH;
    /// <summary>On devices: the persistent data folder + "/log/".</summary>
    public readonly string MOBILE_LOG_PATH;
    public readonly string m_logFileName;
    public readonly string m_logFilePath;

    private readonly DateTime _day;
    private FileStream? m_fs;
    private StreamWriter? m_sw;
    private bool _failureReported;

    public LogWriter()
    {
        _day = DateTime.Today;
        var dataPath = Path.TrimEndingDirectorySeparator(Application.DataPath.Replace('\\', '/'));
        if (dataPath.EndsWith("/Assets", StringComparison.Ordinal)) dataPath = dataPath[..^"/Assets".Length];
        PC_LOG_PATH = dataPath + "/log/";
        MOBILE_LOG_PATH = Application.PersistentDataPath + "/log/";
        LogFolder = PlatformUtility.IsEditor ? PC_LOG_PATH : MOBILE_LOG_PATH;
        m_logFileName = string.Format("log_{0}.txt", _day.ToString(DateFormat, CultureInfo.InvariantCulture));
        m_logFilePath = LogFolder + m_logFileName;
        try
        {
            Directory.CreateDirectory(LogFolder);
            m_fs = new FileStream(m_logFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            m_sw = new StreamWriter(m_fs, new UTF8Encoding(false)) { NewLine = "\n" };
        }
        catch (Exception e)
        {
            m_fs?.Dispose();
            m_fs = null;
            EngineLog.LogError(e.Message);
        }
    }

    public string LogFolder { get; }

    /// <summary>True while a file is open; without one every entry is dropped.</summary>
    public bool IsOpen => m_sw is not null;

    /// <summary>Writes one entry and a line feed, and flushes the file.</summary>
    public void WriteLog(string text)
    {
        lock (m_locker)
        {
            if (m_sw is null) return;
            try
            {
                m_sw.WriteLine(text);
                m_sw.Flush();
                _failureReported = false;
            }
            catch (Exception e)
            {
                if (_failureReported) return;
                _failureReported = true;
                Console.Error.WriteLine($"[LoggerHelper] writing {m_logFilePath} failed: {e.Message}");
            }
        }
    }

    [GeneratedRegex(@"^log_(\d{8})\.txt$")]
    private static partial Regex DailyFileName();

    /// <summary>Deletes this logger's daily files of earlier days; every other file in the folder stays.</summary>
    public void DeleteOldDailyFiles()
    {
        if (!Directory.Exists(LogFolder)) return;
        foreach (var path in Directory.EnumerateFiles(LogFolder, "log_*.txt"))
        {
            var match = DailyFileName().Match(Path.GetFileName(path));
            if (!match.Success) continue;
            if (!DateTime.TryParseExact(match.Groups[1].Value, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) continue;
            if (day >= _day) continue;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning($"Old log file {path} could not be deleted: {e.Message}");
            }
        }
    }

    /// <summary>Closes the file; later entries are dropped.</summary>
    public void Release()
    {
        lock (m_locker)
        {
            // Closing the writer closes the file, even when its last flush fails.
            try { m_sw?.Dispose(); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[LoggerHelper] closing {m_logFilePath} failed: {e.Message}");
            }
            m_fs?.Dispose();
            m_sw = null;
            m_fs = null;
        }
    }

    public void Dispose() => Release();
}
