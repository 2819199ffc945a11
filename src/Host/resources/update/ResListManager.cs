using Engine.Loop;
using Engine.Platform;
using Host.Boot;

namespace Host.Resources.Update;

/// <summary>
/// Writes the resource list file "ResVersion.txt" so that an interruption never leaves it half written: the
/// rows go whole into "TempResList.txt", which then replaces the list by a rename. The preference
/// "WRITE_RES_LIST_FINISH" is 0 from just before the rename until just after it, so that <see cref="FixResList"/>
/// can finish a replacement that was cut short. One write runs at a time; requests made meanwhile keep only the
/// newest rows and are written when it ends.
/// </summary>
public static class ResListManager
{
    public const string TempResListFileName = "TempResList.txt";
    public const string WriteFinishKey = "WRITE_RES_LIST_FINISH";

    private static readonly object m_lock = new();

    // Both guarded by m_lock: shared between the main thread and the writer thread.
    private static bool m_isSaving;
    private static Dictionary<string, ResItem>? m_tempDict;

    /// <summary>Called at each stage of a write ("temp", "flagged", "replaced"); tests use it to stop a write there.</summary>
    internal static Action<string>? WriteStageReached;

    // A write under way ends on its own thread; a list queued behind it belongs to the old loop.
    static ResListManager() => GameLoop.Created += _ =>
    {
        lock (m_lock) m_tempDict = null;
        WriteStageReached = null;
    };

    /// <summary>The folder of both list files.</summary>
    private static string ListFolder => ResPaths.ResRoot.Replace("file://", "");

    /// <summary>Writes copies of the rows as the list file, on a new thread when asked; queued while a write runs.</summary>
    public static void SaveResList(Dictionary<string, ResItem> resDict, bool isNewThread)
    {
        ArgumentNullException.ThrowIfNull(resDict);
        var rows = Copy(resDict);
        bool queued;
        lock (m_lock)
        {
            queued = m_isSaving;
            if (queued) m_tempDict = rows;
            else m_isSaving = true;
        }
        if (queued) LoggerHelper.Log("SaveResList排队");
        else if (isNewThread) StartWriter(rows);
        else WriteThenEnd(rows);
    }

    /// <summary>Finishes a replacement that was interrupted (the preference is 0); nothing otherwise.</summary>
    public static void FixResList()
    {
        if (Preferences.GetInt(WriteFinishKey, 1) != 0) return;
        lock (m_lock)
        {
            // A running write completes the replacement itself.
            if (m_isSaving) return;
            m_isSaving = true;
        }
        try
        {
            EngineLog.Log("FixResList开始");
            var temp = Path.Combine(ListFolder, TempResListFileName);
            var list = Path.Combine(ListFolder, CommonPath.ResListFileName);
            // The temporary list is complete whenever the flag is 0; once it is gone, the rename had already happened.
            if (File.Exists(temp)) File.Move(temp, list, overwrite: true);
            SetFinished(1);
            EngineLog.Log("FixResList完成：" + list);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("FixResList: " + e.Message);
        }
        finally
        {
            EndWrite();
        }
    }

    private static Dictionary<string, ResItem> Copy(Dictionary<string, ResItem> rows)
    {
        var copy = new Dictionary<string, ResItem>(rows.Count);
        foreach (var (key, row) in rows) copy[key] = row.Clone();
        return copy;
    }

    // A foreground thread: quitting the application waits for the list instead of cutting it short.
    private static void StartWriter(Dictionary<string, ResItem> rows) =>
        new Thread(() => WriteThenEnd(rows)) { Name = "ResListWriter", IsBackground = false }.Start();

    private static void WriteThenEnd(Dictionary<string, ResItem> rows)
    {
        try
        {
            Write(rows);
        }
        catch (Exception e)
        {
            // Also on the writer thread, where an escaping exception would end the process.
            EngineLog.LogError("SaveResList: the list was not replaced: " + e.Message);
        }
        EndWrite();
    }

    private static void Write(Dictionary<string, ResItem> rows)
    {
        var folder = ListFolder;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, TempResListFileName);
        AtomicFile.WriteAllText(temp, ResListFormat.Write(rows.Values));
        WriteStageReached?.Invoke("temp");
        SetFinished(0);
        WriteStageReached?.Invoke("flagged");
        File.Move(temp, Path.Combine(folder, CommonPath.ResListFileName), overwrite: true);
        WriteStageReached?.Invoke("replaced");
        SetFinished(1);
    }

    private static void SetFinished(int value)
    {
        Preferences.SetInt(WriteFinishKey, value);
        Preferences.Save();
    }

    /// <summary>Writes the queued rows on a new thread, or leaves the saving state when none wait.</summary>
    private static void EndWrite()
    {
        Dictionary<string, ResItem>? next;
        lock (m_lock)
        {
            next = m_tempDict;
            m_tempDict = null;
            if (next is null)
            {
                m_isSaving = false;
                Monitor.PulseAll(m_lock);
            }
        }
        if (next is not null) StartWriter(next);
    }

    /// <summary>Waits until no write runs or is queued; false when the time ran out first (tests only).</summary>
    internal static bool WaitUntilIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (m_lock)
        {
            while (m_isSaving)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(m_lock, left)) return !m_isSaving;
            }
            return true;
        }
    }
}
