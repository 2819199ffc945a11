using Host.Resources.Versions;
using Lua.Core;

namespace Host.Tests.Resources.Versions;

/// <summary>The scripts read and set the version records and fill the resource maps from a list text.</summary>
public class GameVersionLuaTests : ResourcesTestBase
{
    [Fact]
    public void Scripts_set_and_read_the_records_and_look_rows_up_in_the_maps()
    {
        using var lua = new LuaState();
        lua.Bind(typeof(GameVersionManager).Assembly);

        Assert.True(lua.DoString("""
            local m = GameVersionManager
            m.SetGameVersion("1.0.2.25", 2)
            m.SetUpdateVersionFromServer()
            m.LoadResList("fileName\trelativePath\tmd5\tsize\tupdateState\tversionCode\texState\n" ..
              "a.bundle\tui\tabc\t12\t0\t7\t1\n", m.gameResDict, true)
            local row = m.GetResItem("ui/a.bundle")
            local copy = row:Clone()
            copy.md5 = "changed"
            m.isAndroidSmallApk = true
            return table.concat({ m.updateVersion.version, m.updateVersion.versionCode, row.path, row.md5, copy.md5,
              tostring(row.size), tostring(m.GetResItem("missing")), tostring(m.isAndroidSmallApk) }, " ")
            """, out string? seen, "test"), lua.LastError);

        Assert.Equal("1.0.2.25 25 ui/a.bundle abc changed 12 nil true", seen);
        Assert.True(GameVersionManager.isAndroidSmallApk);
    }
}
