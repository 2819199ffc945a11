using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class CommonUtilsTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("加载本地配置", "8c1f80ed06c9b134dab186959c6de2ce")]
    public void Md5_is_lower_case_hex_of_utf8(string text, string digest)
    {
        Assert.Equal(digest, CommonUtils.md5(text));
    }
}
