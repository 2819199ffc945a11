/*
 * Tests how ResListManager replaces the resource list so that a whole list survives an
 * interruption at any tested stage. A write goes to the temporary file, sets the finish flag to 0,
 * renames the file over the list and sets the flag back to 1. The WriteStageReached hook is called
 * along the way with "temp", "flagged" and "replaced", and tests use it to look at the files, to
 * throw or to block. FixResList later reads the flag to decide whether a rename still has to be
 * completed. Rows and ListText build matching input and expected file text.
 */
using Engine.Platform;
using Host.Resources.Update;
using Host.Resources.Versions;

namespace Host.Tests.Resources.Update;

public class ResListManagerTests : ResourcesTestBase
{
    private const string Header = "fileName\trelativePath\tmd5\tsize\tupdateState\tversionCode\texState";
    /// <summary>
    /// Upper limit for waits on the writer thread, so a writer that hangs fails the test and does
    /// not block the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private string ListFile => Path.Combine(ResDir, "ResVersion.txt");
    private string TempFile => Path.Combine(ResDir, "TempResList.txt");
    // 1 or absent: the list file is complete.
    private static int FinishFlag => Preferences.GetInt(ResListManager.WriteFinishKey, 1);

    /// <summary>
    /// Size and version follow the position: the second name gets size 101 and version 1. Keys are
    /// item paths such as "ui/a.ab", and each call creates new items that a test may change freely.
    /// </summary>
    private static Dictionary<string, ResItem> Rows(params string[] names) =>
        names.Select((name, i) => new ResItem { fileName = name + ".ab", relativePath = "ui", md5 = "md5" + name, size = 100 + i, updateState = 1, versionCode = i, exState = 2 })
            .ToDictionary(item => item.path);

    /// <summary>
    /// The exact text expected on disk. Rows("a") becomes the header followed by "a.ab", "ui",
    /// "md5a", 100, 1, 0 and 2, separated by tabs and ended by a line feed.
    /// </summary>
    private static string ListText(params string[] names) =>
        Header + "\n" + string.Concat(Rows(names).Values.Select(r => $"{r.fileName}\t{r.relativePath}\t{r.md5}\t{r.size}\t{r.updateState}\t{r.versionCode}\t{r.exState}\n"));

    private void WriteOldList() => WriteFile(ListFile, ListText("old"));

    [Fact]
    public void A_write_replaces_the_list_whole_and_the_list_reads_back_the_same_rows()
    {
        WriteOldList();
        var seen = new List<string>();
        // Reads the list at each stage of the write. A reader at that moment must find the
        // complete old or the complete new text, never a mixture.
        ResListManager.WriteStageReached = _ => seen.Add(File.ReadAllText(ListFile));

        ResListManager.SaveResList(Rows("a", "b"), isNewThread: false);

        Assert.Equal(ListText("a", "b"), File.ReadAllText(ListFile));
        Assert.All(seen, text => Assert.Contains(text, new[] { ListText("old"), ListText("a", "b") }));
        Assert.False(File.Exists(TempFile));
        Assert.Equal(1, FinishFlag);
        var back = new Dictionary<string, ResItem>();
        GameVersionManager.LoadResList(File.ReadAllText(ListFile), back, false);
        Assert.Equal(Rows("a", "b").Values.Select(r => r.ToString() + r.md5 + r.size), back.Values.Select(r => r.ToString() + r.md5 + r.size));
    }

    /// <summary>
    /// No old list is written first, so the write cannot rely on an existing file. It runs on
    /// another thread, and the result is read only after WaitUntilIdle.
    /// </summary>
    [Fact]
    public void A_threaded_write_creates_the_folder_and_ends_idle()
    {
        ResListManager.SaveResList(Rows("a"), isNewThread: true);

        Assert.True(ResListManager.WaitUntilIdle(Patience));
        Assert.Equal(ListText("a"), File.ReadAllText(ListFile));
    }

    [Theory]
    // Cut off before the flag: the old list stands and there is nothing to finish.
    [InlineData("temp", 1, "old")]
    // Cut off between the flag and the rename: the complete temporary list is put in place.
    [InlineData("flagged", 0, "new")]
    // Cut off after the rename: the list is already the new one; only the flag is set.
    [InlineData("replaced", 0, "new")]
    public void An_interrupted_write_leaves_a_whole_list_that_FixResList_completes(string stage, int flagAfterCrash, string listAfterFix)
    {
        WriteOldList();
        // Throwing at the chosen stage ends the write there, which leaves the files and the flag
        // as a crash at that point would.
        ResListManager.WriteStageReached = reached =>
        {
            if (reached == stage) throw new IOException("power lost");
        };

        ResListManager.SaveResList(Rows("new"), isNewThread: false);
        // Even before any repair the list file is whole. Only which of the two versions it holds
        // depends on the stage.
        Assert.Contains(File.ReadAllText(ListFile), new[] { ListText("old"), ListText("new") });
        Assert.Contains(Errors, e => e.Contains("power lost"));

        ResListManager.WriteStageReached = null;
        Restart();
        Assert.Equal(flagAfterCrash, FinishFlag);
        ResListManager.FixResList();

        Assert.Equal(ListText(listAfterFix), File.ReadAllText(ListFile));
        Assert.Equal(1, FinishFlag);
        // Cut off at "temp", the flag was never lowered, so FixResList does nothing and the
        // leftover temporary file stays. In the other cases it is gone after the repair.
        Assert.Equal(stage == "temp", File.Exists(TempFile));
        Assert.Equal(flagAfterCrash == 0, Logged.Any(l => l.Message == "FixResList完成：" + ListFile));

        // The writer is free again after the failure.
        ResListManager.SaveResList(Rows("next"), isNewThread: false);
        Assert.Equal(ListText("next"), File.ReadAllText(ListFile));
        Assert.False(File.Exists(TempFile));
    }

    [Fact]
    public void FixResList_leaves_a_finished_list_alone_even_beside_a_broken_temporary_file()
    {
        WriteOldList();
        WriteFile(TempFile, "fileName\trelat");

        // Runs once with the flag absent and once with it set to 1. Both mean finished, so the
        // broken temporary file must not replace the good list.
        ResListManager.FixResList();
        Preferences.SetInt(ResListManager.WriteFinishKey, 1);
        ResListManager.FixResList();

        Assert.Equal(ListText("old"), File.ReadAllText(ListFile));
        Assert.DoesNotContain(Logged, l => l.Message == "FixResList开始");
    }

    /// <summary>
    /// Holds the first write at its "temp" stage while two more saves come in. The newest waiting
    /// save replaces the older one, so "b" is never written.
    /// </summary>
    [Fact]
    public void Saves_during_a_write_are_queued_as_copies_and_only_the_newest_is_written_next()
    {
        using var release = new ManualResetEventSlim();
        var written = new List<string>();
        ResListManager.WriteStageReached = stage =>
        {
            if (stage != "temp") return;
            lock (written) written.Add(File.ReadAllText(TempFile));
            // Blocks the writer until the test sets the event. The later saves therefore meet a
            // write in progress, and that is what makes them queue.
            release.Wait(Patience);
        };
        var first = Rows("a");
        var newest = Rows("c");

        ResListManager.SaveResList(first, isNewThread: true);
        // Although asked to write on the calling thread, this returns at once, because a save made
        // during a write is only queued.
        ResListManager.SaveResList(Rows("b"), isNewThread: false);
        ResListManager.SaveResList(newest, isNewThread: true);
        // Changed after the saves but before the writer goes on. The texts below still hold the
        // old md5 values, which shows that the writer works on its own copies.
        first["ui/a.ab"].md5 = "changed";
        newest["ui/c.ab"].md5 = "changed";
        release.Set();

        Assert.True(ResListManager.WaitUntilIdle(Patience));
        Assert.Equal([ListText("a"), ListText("c")], written);
        Assert.Equal(ListText("c"), File.ReadAllText(ListFile));
        // Splitting by the message gives one part more than there are occurrences, so this counts
        // two queued saves.
        Assert.Equal(2, HostLog().Split("SaveResList排队").Length - 1);
    }

    /// <summary>
    /// A line feed and a tab inside md5 would read back as an extra row. The writer leaves out that
    /// row alone, names it in an error and still writes the others.
    /// </summary>
    [Fact]
    public void A_row_that_would_break_the_format_is_left_out_with_an_error()
    {
        var rows = Rows("a", "b");
        rows["ui/a.ab"].md5 = "md5a\nforged\trow";

        ResListManager.SaveResList(rows, isNewThread: false);

        // Row b keeps size 101 and version 1 from its place in the full list, so the expected text
        // is built from both names and a's row is then cut out.
        Assert.Equal(ListText("a", "b").Replace("a.ab\tui\tmd5a\t100\t1\t0\t2\n", ""), File.ReadAllText(ListFile));
        Assert.Contains(Errors, e => e.Contains("ui/a.ab"));
    }

    /// <summary>
    /// The failure must end the same way on the calling thread and on a separate one: logged, not
    /// thrown to the caller, and with the writer idle again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_that_cannot_reach_the_folder_is_logged_and_keeps_the_writer_usable(bool isNewThread)
    {
        // A file where the folder should be.
        WriteFile(ResDir, "not a folder");

        ResListManager.SaveResList(Rows("a"), isNewThread);

        Assert.True(ResListManager.WaitUntilIdle(Patience));
        Assert.Equal("not a folder", File.ReadAllText(ResDir));
        Assert.Contains(Errors, e => e.StartsWith("SaveResList: the list was not replaced", StringComparison.Ordinal));
        // With the obstacle gone the next save has to succeed, which it could not if the failed
        // write had left the writer marked as busy.
        File.Delete(ResDir);
        ResListManager.SaveResList(Rows("b"), isNewThread: false);
        Assert.Equal(ListText("b"), File.ReadAllText(ListFile));
    }
}
