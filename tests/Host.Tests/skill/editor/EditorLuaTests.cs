/*
 * Runs Lua scripts against the timeline types to check that they are reached through a namespace
 * table and that a stand's index is read-only to scripts.
 */
using Host.Tests.LuaHost;

namespace Host.Tests.Skill.Editor;

public class EditorLuaTests : LuaTestBase
{
    [Fact]
    public void Scripts_reach_the_timeline_types_as_fields_of_their_namespace()
    {
        Run("""
            asset = NewSkillTimeline.SkillDataAsset.New()
            stands = NewSkillTimeline.StandDataAsset.New()
            setting = NewSkillTimeline.SkillEditorSetting.New()
            """);
        Assert.Equal(0, Eval<long>("asset:GetMaxEndActionTime()"));
        Assert.Equal(1f, Eval<float>("asset._playSpeed"));
        Assert.Equal(15, Eval<int>("stands.SelfPos.Count"));
        Assert.Equal(10, Eval<int>("setting.attackValue"));
        Assert.Equal("table", Eval<string>("type(NewSkillTimeline)"));
        // The type hangs in the nested table only; a global under the full dotted name must not
        // exist.
        Assert.Null(Eval<object?>("_G['NewSkillTimeline.SkillDataAsset']"));
    }

    [Fact]
    public void A_stand_shows_its_index_but_keeps_it()
    {
        Run("stand = PosStandInfo.New(4); stand.IsToggle = true");
        Assert.Equal(4, Eval<int>("stand.Index"));
        Assert.True(Eval<bool>("stand.IsToggle"));
        Fails("stand.Index = 9");
        // The character's index is one below the stand's: stand 4 holds player 3.
        Assert.Equal(3, Eval<int>("stand.PlayerData.playerIndex"));
        // No editor was added in this test, so the shared state is nil to the script.
        Assert.Null(Eval<object?>("EditorSkillVo.Instance"));
    }
}
