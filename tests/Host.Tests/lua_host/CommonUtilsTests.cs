/*
 * Checks the MD5 and path helpers. The digests are compared with fixed hex strings for text and
 * for files, and the path rows check both the joined result and the caller's array, which JoinPath
 * rewrites.
 */
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class CommonUtilsTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("加载本地配置", "8c1f80ed06c9b134dab186959c6de2ce")]
    public void Md5_is_lower_case_hex_of_utf8(string text, string digest) => Assert.Equal(digest, CommonUtils.md5(text));

    [Fact]
    public void Md5_of_a_file_is_the_digest_of_its_bytes_and_a_missing_file_raises_with_the_cause()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, "abc"u8.ToArray());
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CommonUtils.md5file(path));
            File.WriteAllBytes(path, []);
            Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", CommonUtils.md5file(path));
        }
        finally { File.Delete(path); }

        // The finally block has deleted the file, so the same path now serves as the missing one.
        var e = Assert.ThrowsAny<Exception>(() => CommonUtils.md5file(path));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.Contains(e.InnerException!.Message, e.Message);
    }

    /// <summary>
    /// Backslashes become slashes, then each part loses at most one slash at either end: "//x//"
    /// becomes "/x/", and joining it with "y" gives "/x//y". An empty part stays and leaves a
    /// double slash.
    /// </summary>
    [Theory]
    [InlineData(new[] { "\\a\\", "b/", "/c" }, "a/b/c", new[] { "a", "b", "c" })]
    [InlineData(new[] { "a", "", "b" }, "a//b", new[] { "a", "", "b" })]
    [InlineData(new[] { "//x//", "y" }, "/x//y", new[] { "/x/", "y" })]
    [InlineData(new[] { "http://host/", "dir\\file.txt" }, "http://host/dir/file.txt", new[] { "http://host", "dir/file.txt" })]
    public void JoinPath_cleans_each_part_in_place_and_joins_with_slashes(string[] parts, string joined, string[] cleaned)
    {
        Assert.Equal(joined, CommonUtils.JoinPath(parts));
        Assert.Equal(cleaned, parts);
    }
}
