/*
 * Runs the file helpers against real files in a temporary folder supplied by the base class, which
 * also provides the captured log. The tests share one theme: the helpers do not throw for missing
 * paths or failed operations but leave a log entry or do nothing, so both the resulting files and
 * the log are checked.
 */
using Engine.Platform;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class IOUtilsTests : TempFolderTestBase
{
    /// <summary>
    /// The result keeps its closing slash, so a file name can be appended directly. Only a forward
    /// slash counts: a path with a backslash, like one with no separator, gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "a/b/")]
    [InlineData("/root.txt", "/")]
    [InlineData("folder/", "folder/")]
    [InlineData("c.txt", "")]
    [InlineData("", "")]
    [InlineData("a\\b.txt", "")]
    public void GetDirectoryName_keeps_the_path_up_to_its_last_slash(string path, string directory) => Assert.Equal(directory, IOUtils.GetDirectoryName(path));

    [Fact]
    public void WirteFile_replaces_the_whole_content_as_utf8_without_a_byte_order_mark()
    {
        // The old content is longer than the new, so a write that did not truncate would leave
        // trailing bytes behind.
        var path = Write("data/save.txt", "a much longer previous content");
        IOUtils.WirteFile(path, "短");
        // The character takes three bytes in UTF-8; a byte order mark would add three more in
        // front.
        Assert.Equal("短"u8.ToArray(), File.ReadAllBytes(path));
        // No helper file may be left beside the saved one.
        Assert.Single(Directory.GetFiles(PathOf("data")));

        var fresh = PathOf("data/new.txt");
        IOUtils.WirteFile(fresh, "new");
        Assert.Equal("new", File.ReadAllText(fresh));
    }

    [Fact]
    public void WirteFile_logs_a_failure_and_raises_nothing()
    {
        // A folder already stands at the target path, so the write is bound to fail. It must
        // surface as an error entry only, and the folder must survive.
        Directory.CreateDirectory(PathOf("a folder"));
        IOUtils.WirteFile(PathOf("a folder"), "text");
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.StartsWith("WirteFile"));
        Assert.True(Directory.Exists(PathOf("a folder")));
    }

    [Fact]
    public void Delete_and_create_raise_nothing_for_missing_paths()
    {
        IOUtils.DeleteFile(PathOf("missing.txt"));
        IOUtils.DeleteDirectory(PathOf("missing"), recursive: true);
        IOUtils.CreateDirectory(PathOf("made/deep"));
        // The repeated call meets a folder that already exists, which must be accepted as well.
        IOUtils.CreateDirectory(PathOf("made/deep"));
        Assert.True(Directory.Exists(PathOf("made/deep")));
        Write("made/deep/f.txt");
        IOUtils.DeleteDirectory(PathOf("made"), recursive: true);
        Assert.False(Directory.Exists(PathOf("made")));
    }

    [Fact]
    public void ClearFolder_empties_the_folder_and_keeps_it()
    {
        Write("cache/a.txt");
        Write("cache/sub/b.txt");
        Write("cache/sub/deeper/c.txt");
        // A file next to the folder shows that the clearing stays inside it.
        Write("outside.txt");

        IOUtils.ClearFolder(PathOf("cache"));
        // A missing folder is nothing to clear: no exception, and no error entry by the check at
        // the end.
        IOUtils.ClearFolder(PathOf("missing"));

        Assert.True(Directory.Exists(PathOf("cache")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(PathOf("cache")));
        Assert.True(File.Exists(PathOf("outside.txt")));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    [Fact]
    public void CopyFolder_copies_the_tree_overwriting_and_skips_excluded_extensions()
    {
        // The source has an excluded file at the top and in a subfolder, so the filter must hold
        // at both depths; the file named c has no extension at all.
        Write("src/a.txt", "new a");
        Write("src/a.txt.meta");
        Write("src/sub/b.bytes", "b");
        Write("src/sub/b.bytes.meta");
        Write("src/sub/deeper/c", "c");
        // An older file of the same name in the target shows that copying overwrites.
        Write("dst/a.txt", "old a");

        IOUtils.CopyFolder(PathOf("src"), PathOf("dst"), [".meta"]);

        Assert.Equal("new a", File.ReadAllText(PathOf("dst/a.txt")));
        Assert.Equal("b", File.ReadAllText(PathOf("dst/sub/b.bytes")));
        Assert.Equal("c", File.ReadAllText(PathOf("dst/sub/deeper/c")));
        Assert.Empty(Directory.GetFiles(PathOf("dst"), "*.meta", SearchOption.AllDirectories));
        // Both entries stem from the single copy above, one ending in the excluded extension and
        // one with nothing after the colon.
        Assert.Contains(("CopyFolder:.meta", LogType.Log), Logged);
        Assert.Contains(("CopyFolder:", LogType.Log), Logged);

        // Without an exclusion list both .meta files are copied.
        IOUtils.CopyFolder(PathOf("src"), PathOf("all"));
        Assert.Equal(2, Directory.GetFiles(PathOf("all"), "*.meta", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void CopyFolder_refuses_a_target_inside_the_source_and_ignores_a_missing_source()
    {
        Write("src/a.txt");
        // Copying into a subfolder of the source would make the copy part of its own input, so
        // this target is refused, and so is the source folder itself in the next call.
        IOUtils.CopyFolder(PathOf("src"), PathOf("src/backup"), []);
        IOUtils.CopyFolder(PathOf("src"), PathOf("src"), []);
        IOUtils.CopyFolder(PathOf("missing"), PathOf("dst"), []);

        Assert.Equal([PathOf("src/a.txt")], Directory.GetFileSystemEntries(PathOf("src")));
        Assert.False(Directory.Exists(PathOf("dst")));
        // The two refusals account for both errors; the missing source adds none.
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error));
    }

    [Fact]
    public void CopyFile_warns_about_a_missing_source_and_makes_the_target_folder()
    {
        // The source is checked before the target folder is made, so a failed copy leaves no empty
        // folder behind.
        IOUtils.CopyFile(PathOf("missing.txt"), PathOf("out/missing.txt"), overwrite: true);
        Assert.Contains(($"源文件不存在: {PathOf("missing.txt")}", LogType.Warning), Logged);
        Assert.False(Directory.Exists(PathOf("out")));

        var source = Write("in.txt", "content");
        IOUtils.CopyFile(source, PathOf("out/deep/copy.txt"), overwrite: false);
        Assert.Equal("content", File.ReadAllText(PathOf("out/deep/copy.txt")));

        // The source now differs from the first copy, so an unwanted overwrite would show in the
        // target's content.
        Write("in.txt", "changed");
        IOUtils.CopyFile(source, PathOf("out/deep/copy.txt"), overwrite: false);
        Assert.Equal("content", File.ReadAllText(PathOf("out/deep/copy.txt")));
        // The refused overwrite reaches the caller as a log entry of type Exception, not as a
        // throw.
        Assert.Contains(Logged, l => l.Type == LogType.Exception);
    }
}
