/*
 * Drives the static LoggerHelper and reads back the day's log file to check what reached the disk.
 * Lines arrive by two routes: direct calls such as Log and LogError, and EngineLog errors that the
 * logger picks up once it is listening. The tests cover the record layout, the clearing of old
 * daily files, the tie to the current engine loop and the behaviour when writing is impossible.
 * State is shared through static members, so the base class builds a new loop and folder before
 * each test.
 */
using System.Text.RegularExpressions;
using Engine.Headless;
using Engine.Platform;
using Host.Boot;
using TestSupport;

namespace Host.Tests.Boot;

public class LoggerHelperTests : LoggerTestBase
{
    /// <summary>
    /// Carries no anchors, so each pattern adds its own ^. The fraction is three digits after a
    /// comma, not a point.
    /// </summary>
    private const string Stamp = @"\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2},\d{3}";

    [Fact]
    public void A_line_is_the_stamp_the_tag_the_message_and_two_line_feeds()
    {
        LoggerHelper.Log("x");
        Assert.Matches(new Regex($"^{Stamp} \\[LOG\\] x\n\n$"), ReadLog());
    }

    [Fact]
    public void Each_level_has_its_tag_and_debug_lines_follow_the_switch()
    {
        LoggerHelper.LogDebug("d1");
        LoggerHelper.LogWarning("w");
        LoggerHelper.LogError("e");
        // The switch is read at the time of each call: d1 was logged before it went off and stays,
        // d2 comes after and leaves nothing. Four calls therefore give three entries.
        LoggerHelper.isLogDebug = false;
        LoggerHelper.LogDebug("d2");

        // Each record ends in two line feeds, so this split yields one entry per record. Dropping
        // empty entries removes the piece after the last record.
        var entries = ReadLog().Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, entries.Length);
        Assert.Matches($"^{Stamp} \\[DEBUG\\] d1$", entries[0]);
        Assert.Matches($"^{Stamp} \\[WARNING\\] w$", entries[1]);
        Assert.Matches($"^{Stamp} \\[ERROR\\] e$", entries[2]);
    }

    [Fact]
    public void A_line_with_its_stack_starts_the_stack_at_the_caller()
    {
        LoggerHelper.Log("with stack", isShowStack: true);
        // Splitting on single line feeds separates the message in lines[0] from the first stack
        // frame in lines[1].
        var lines = ReadLog().Split('\n');
        Assert.EndsWith(" [LOG] with stack", lines[0]);
        Assert.Contains(nameof(A_line_with_its_stack_starts_the_stack_at_the_caller), lines[1]);
        // The logger's own frames must be cut from the stack, or lines[1] would name the logger
        // instead of the code that called it.
        Assert.DoesNotContain(lines, l => l.Contains("LoggerHelper."));
    }

    [Fact]
    public void Engine_errors_and_exceptions_are_written_with_the_device_block_and_warnings_are_not()
    {
        // The device facts are set before the error is raised, because the block written after
        // that error reports them.
        DeviceFacts.DeviceUniqueIdentifier = "4f1c2d-device-secret";
        DeviceFacts.DeviceModel = "Bench Model";
        LoggerHelper.Init();

        EngineLog.LogWarning("just a warning");
        EngineLog.Log("just a message");
        EngineLog.LogError("boom");
        var text = ReadLog();

        Assert.DoesNotContain("just a", text);
        var entries = text.Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        // One entry for the error with its stack, plus the eleven entries of the device block,
        // block[0] to block[10] below.
        Assert.Equal(12, entries.Length);
        Assert.Matches($"^{Stamp} \\[SYS_ERROR\\] boom\n", entries[0]);
        Assert.Contains(nameof(Engine_errors_and_exceptions_are_written_with_the_device_block_and_warnings_are_not), entries[0]);
        // Removes stamp and tag so the block can be compared as exact text. Skipping the error
        // entry shifts the index: block[0] is entries[1].
        var block = entries[1..].Select(e => Regex.Replace(e, $"^{Stamp} \\[LOG\\] ", "")).ToArray();
        Assert.Equal("**************************** Device Info*****************************", block[0]);
        Assert.Equal("deviceModel => Bench Model", block[1]);
        // The identifier is written only as its digest; the raw value must not appear anywhere in
        // the text read so far.
        Assert.Equal("deviceUniqueIdentifier => " + LoggerHelper.DeviceIdDigest("4f1c2d-device-secret"), block[3]);
        Assert.Equal("Platform:Other", block[9]);
        Assert.Equal("*********************************************************************", block[10]);
        Assert.DoesNotContain("device-secret", text);

        EngineLog.LogException(new InvalidOperationException("broken"));
        // The file is read again because text was taken before the exception. The tagged line has
        // the short type name, and the next line starts with the full one.
        Assert.Contains(" [SYS_EXCEPTION] InvalidOperationException: broken\nSystem.InvalidOperationException: broken", ReadLog());
    }

    [Fact]
    public void A_new_loop_ends_the_logger_and_its_next_start_listens_to_the_new_loop()
    {
        LoggerHelper.Init();
        _ = new HeadlessRunner();
        // A new loop resets the application's folders, so the path has to be set again before the
        // logger restarts.
        Application.PersistentDataPath = Root;
        EngineLog.LogError("before the start");
        LoggerHelper.Init();
        EngineLog.LogError("after the start");

        // This error fell between the new loop and the second Init, when the logger of the old
        // loop had ended and no new one was listening.
        Assert.DoesNotContain("before the start", ReadLog());
        Assert.Contains(" [SYS_ERROR] after the start", ReadLog());
    }

    [Fact]
    public void Old_daily_files_are_removed_and_every_other_file_is_kept()
    {
        Directory.CreateDirectory(LogFolder);
        string[] old = ["log_20200101.txt", "log_19991231.txt"];
        // Each name misses the rule in one way: no daily name, seven digits, an extra extension,
        // month 13 with day 41, a capital prefix, a day still to come. The capital one needs a
        // case-sensitive file system, or it would be the same file as one of the old ones.
        string[] kept = ["notes.txt", "log_2020010.txt", "log_20200101.txt.bak", "log_20201341.txt", "LOG_20200101.txt", "log_29991231.txt"];
        // Each file holds its own name, so reading it back later shows that it was neither removed
        // nor rewritten.
        foreach (var name in old.Concat(kept)) File.WriteAllText(Path.Combine(LogFolder, name), name);
        // Today's file already exists, so the new line must be appended after this text.
        File.WriteAllText(TodayFile, "earlier run\n");

        LoggerHelper.Log("today");

        foreach (var name in old) Assert.False(File.Exists(Path.Combine(LogFolder, name)), name);
        foreach (var name in kept) Assert.Equal(name, File.ReadAllText(Path.Combine(LogFolder, name)));
        Assert.StartsWith("earlier run\n", ReadLog());
        Assert.EndsWith(" [LOG] today\n\n", ReadLog());
    }

    [Fact]
    public void A_failing_write_is_reported_once_on_the_console_and_never_through_the_engine_log()
    {
        Directory.CreateDirectory(LogFolder);
        // On Linux, /dev/full can be opened but refuses writes with a "no space" error, so the
        // failure comes at the write and not at the opening.
        File.CreateSymbolicLink(TodayFile, "/dev/full");
        using var engineLog = new LogRecorder();
        var oldError = Console.Error;
        var console = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even when a call throws.
        Console.SetError(console);
        try
        {
            LoggerHelper.Log("a");
            LoggerHelper.Log("b");
            EngineLog.LogError("boom");
        }
        finally { Console.SetError(oldError); }

        Assert.Single(Regex.Matches(console.ToString(), @"\[LoggerHelper\] writing .* failed"));
        // The logger writes engine errors to its file, so reporting its own failure there would
        // hand it another line to write. Only the test's own error may appear.
        Assert.Equal(["boom"], engineLog.Messages);
    }

    [Fact]
    public void Without_a_log_folder_lines_are_dropped_after_one_error_report()
    {
        // A plain file at the folder's path makes it impossible to create the folder.
        File.WriteAllText(LogFolder, "a file where the folder should be");
        using var log = new LogRecorder();

        LoggerHelper.Log("dropped");
        LoggerHelper.LogError("dropped too");

        // Two lines were dropped but one report is allowed. Unlike a failing write, this failure
        // does go through the engine log.
        Assert.Single(log.Of(LogType.Error));
        Assert.False(LoggerHelper.m_logWriter!.IsOpen);
    }

    [Fact]
    public void After_release_lines_and_engine_errors_are_dropped()
    {
        LoggerHelper.Log("kept");
        LoggerHelper.Release();
        LoggerHelper.Log("late");
        EngineLog.LogError("late engine error");
        // Init on the same loop does not revive a released logger; the line after it is dropped
        // too.
        LoggerHelper.Init();
        LoggerHelper.Log("still late");

        Assert.Matches($"^{Stamp} \\[LOG\\] kept\n\n$", ReadLog());
    }
}
