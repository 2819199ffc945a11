/*
 * Checks the static register of host feature names, which the base class empties before each test,
 * so that counts and order start from nothing.
 */
using Host.Boot;

namespace Host.Tests.Boot;

public class SharpFuncMgrTests : SettingsTestBase
{
    [Fact]
    public void Init_registers_the_host_features_in_order()
    {
        Assert.False(SharpFuncMgr.CheckFunc("LogLevel"));
        SharpFuncMgr.Init();
        Assert.Equal(["CLIP_BOARD", "OpenReporter", "LogLevel", "EnterPlayerPhotoFile", "GCCallback", "Decompress", "LanguageSign"], SharpFuncMgr.funcDic.Keys);
        // Each name is stored as its own value, so key and value must agree.
        Assert.All(SharpFuncMgr.funcDic, p => Assert.Equal(p.Key, p.Value));
    }

    [Fact]
    public void Names_are_added_once_and_removed_only_when_present()
    {
        SharpFuncMgr.AddFunc("Extra");
        // The repeat is ignored without an exception and the count stays at one.
        SharpFuncMgr.AddFunc("Extra");
        Assert.Single(SharpFuncMgr.funcDic);
        Assert.True(SharpFuncMgr.CheckFunc("Extra"));

        // Removal reports whether the name was there; a miss leaves the other entries alone.
        Assert.False(SharpFuncMgr.RemoveFunc("Other"));
        Assert.Single(SharpFuncMgr.funcDic);
        Assert.True(SharpFuncMgr.RemoveFunc("Extra"));
        Assert.False(SharpFuncMgr.CheckFunc("Extra"));
        Assert.False(SharpFuncMgr.RemoveFunc("Extra"));
    }
}
