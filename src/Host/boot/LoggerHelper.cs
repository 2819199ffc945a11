using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Loop;
using Engine.Platform;
using Host.LuaHost;
using Lua.Binding;

namespace Host.Boot;

/// <summary>
/// The host's log: its own lines and the engine's errors and exceptions, written synchronously and in call
/// order into the daily file of <see cref="LogWriter"/>. The first use of any member starts it; <see cref="Release"/>
/// ends it until a new loop is made.
/// </summary>
[LuaExport]
public static class LoggerHelper
{
    public sealed class LogInfo
    {
        public uint id;
        public LogLevel logLevel;
        public string msg = "";
    }

    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss,fff";
    private const string DebugTag = " [DEBUG] ";
    private const string InfoTag = " [LOG] ";
    private const string WarningTag = " [WARNING] ";
    private const string ErrorTag = " [ERROR] ";
    private const string SysErrorTag = " [SYS_ERROR] ";
    private const string SysExceptionTag = " [SYS_EXCEPTION] ";

    private enum State { NotStarted, Running, Released }

    private static readonly Lock StartGate = new();
    private static volatile State _state;
    private static bool _isLogDebug;

    internal static LogWriter? m_logWriter;
    private static readonly Lock m_Flushlocker = new();
    private static readonly Lock m_cacheLogInfoLocker = new();
    private static readonly Queue<LogInfo> logQueue = new();
    private static readonly Queue<LogInfo> cacheLogInfo = new();

    static LoggerHelper() => GameLoop.Created += _ => ResetForNewLoop();

    /// <summary>Whether debug lines are written; true when the logger starts.</summary>
    public static bool isLogDebug
    {
        get { EnsureStarted(); return _isLogDebug; }
        set { EnsureStarted(); _isLogDebug = value; }
    }

    /// <summary>Starts the logger (as the first use of any member does).</summary>
    public static void Init() => EnsureStarted();

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogDebug(string message, bool isShowStack = false)
    {
        if (!isLogDebug) return;
        Write(DebugTag + message + "\n" + (isShowStack ? GetStacksInfo() : ""), LogLevel.DEBUG);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(string message, bool isShowStack = false) =>
        Write(InfoTag + message + "\n" + (isShowStack ? GetStacksInfo() : ""), LogLevel.INFO);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogWarning(string message, bool isShowStack = false) =>
        Write(WarningTag + message + "\n" + (isShowStack ? GetStacksInfo() : ""), LogLevel.WARNING);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(string message, bool isShowStack = false) =>
        Write(ErrorTag + message + "\n" + (isShowStack ? GetStacksInfo() : ""), LogLevel.ERROR);

    /// <summary>The current call stack, one frame per line, without this method and the logging call that asked for it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string GetStacksInfo()
    {
        EnsureStarted();
        return new StackTrace(2, true).ToString();
    }

    /// <summary>
    /// The device facts, one entry each. The device's unique id is written only as a digest: the log file is
    /// sent around with bug reports, and the digest still tells two devices apart.
    /// </summary>
    public static void LogDeviceInfo()
    {
        Log("**************************** Device Info*****************************");
        Log("deviceModel => " + DeviceFacts.DeviceModel);
        Log("deviceName => " + DeviceFacts.DeviceName);
        Log("deviceUniqueIdentifier => " + DeviceIdDigest(DeviceFacts.DeviceUniqueIdentifier));
        Log("graphicsDeviceID => " + DeviceFacts.GraphicsDeviceId.ToString(CultureInfo.InvariantCulture));
        Log("graphicsDeviceName => " + DeviceFacts.GraphicsDeviceName);
        Log("graphicsMemorySize => " + DeviceFacts.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture));
        Log("operatingSystem => " + DeviceFacts.OperatingSystem);
        Log("systemMemorySize => " + DeviceFacts.SystemMemorySize.ToString(CultureInfo.InvariantCulture));
        Log("Platform:" + Application.Platform switch
        {
            PlatformKind.Android => "Android",
            PlatformKind.IPhonePlayer => "IOS",
            _ => "Other",
        });
        Log("*********************************************************************");
    }

    internal static string DeviceIdDigest(string deviceId) =>
        "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)))[..16];

    /// <summary>Switches the engine's own log on or off.</summary>
    public static void SetLogEnabled(bool enabled)
    {
        EnsureStarted();
        EngineLog.Enabled = enabled;
    }

    /// <summary>Writes every waiting line to the file, in order, and returns the records to the pool.</summary>
    public static void FlushQueueLog()
    {
        EnsureStarted();
        lock (m_Flushlocker)
        {
            while (logQueue.TryDequeue(out var info))
            {
                m_logWriter?.WriteLog(info.msg);
                info.msg = "";
                lock (m_cacheLogInfoLocker) cacheLogInfo.Enqueue(info);
            }
        }
    }

    /// <summary>Writes the waiting lines and closes the file; later lines are dropped.</summary>
    public static void Release()
    {
        EnsureStarted();
        lock (m_Flushlocker)
        {
            FlushQueueLog();
            StopListening();
            m_logWriter?.Release();
            m_logWriter = null;
            _state = State.Released;
        }
    }

    private static void EnsureStarted()
    {
        if (_state != State.NotStarted) return;
        lock (StartGate)
        {
            if (_state != State.NotStarted) return;
            // The writer reports a file it cannot open through the engine log: that must happen before the
            // logger listens there.
            var writer = new LogWriter();
            m_logWriter = writer;
            _isLogDebug = true;
            StartListening();
            _state = State.Running;
            writer.DeleteOldDailyFiles();
        }
    }

    private static void Write(string text, LogLevel level)
    {
        EnsureStarted();
        lock (m_Flushlocker)
        {
            var line = DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture) + text;
            if (PlatformUtility.IsEditor && _isLogDebug) EchoToConsole(line, level);
            if (m_logWriter is not { } writer) return;
            if (Application.Platform == PlatformKind.IPhonePlayer)
            {
                writer.WriteLog(line);
                return;
            }
            LogInfo info;
            lock (m_cacheLogInfoLocker) info = cacheLogInfo.TryDequeue(out var reused) ? reused : new LogInfo();
            info.msg = line;
            info.logLevel = level;
            logQueue.Enqueue(info);
            FlushQueueLog();
        }
    }

    private static void EchoToConsole(string line, LogLevel level)
    {
        switch (level)
        {
            case LogLevel.DEBUG or LogLevel.INFO: EngineLog.Log(line); break;
            case LogLevel.WARNING: EngineLog.LogWarning(line); break;
            case LogLevel.ERROR: EngineLog.LogError(line); break;
        }
    }

    // ---- engine reports ----

    private static void StartListening() => EngineLog.MessageReceived += OnEngineMessage;

    private static void StopListening() => EngineLog.MessageReceived -= OnEngineMessage;

    private static void OnEngineMessage(string message, string stack, LogType type)
    {
        if (PlatformUtility.IsEditor) return;
        switch (type)
        {
            case LogType.Exception: Write(SysExceptionTag + message + "\n" + stack, LogLevel.SYS_EXCEPTION); break;
            case LogType.Error: Write(SysErrorTag + message + "\n" + stack, LogLevel.SYS_ERROR); break;
            default: return;
        }
        LogDeviceInfo();
    }

    // A new loop ends the logger: its next use starts it again, on the new loop's data folder.
    private static void ResetForNewLoop()
    {
        lock (StartGate)
        {
            if (_state == State.Running) Release();
            lock (m_Flushlocker) logQueue.Clear();
            _state = State.NotStarted;
        }
    }
}
