/*
 * Covers the editor's state: the length of a skill chain, the stands, copied characters,
 * selection, undo of added and deleted skills, the play clock and the model check. The clock tests
 * go through Clock, which adds an editor holding one skill and runs a frame before fetching the
 * component. Play time then advances only as the test runs frames on the virtual clock, so results
 * are exact to the frame. Time.TimeScale is static and has to be put back by a test that changes
 * it.
 */
using Engine.Core;
using Engine.Loop;
using Host.Skill;
using Host.Skill.Editor;
using Host.Skill.Editor.State;
using Host.Skill.Editor.Stores;
using NewSkillTimeline;

namespace Host.Tests.Skill.Editor;

public class EditorStateTests : TimelineTestBase
{
    /// <summary>
    /// Sets only the end action and the return, the two orders from which these tests derive a
    /// chain's length.
    /// </summary>
    private static AESkillData Skill(int id, float endStart, float endPlay, float backStart, float backPlay, bool backHidden = false)
    {
        var skill = new AESkillData { id = id };
        skill.endActionOrder!.StartTime = endStart;
        skill.endActionOrder.PlayTime = endPlay;
        skill.returnOrder!.StartTime = backStart;
        skill.returnOrder.PlayTime = backPlay;
        skill.returnOrder.IsHide = backHidden;
        return skill;
    }

    /// <summary>
    /// A skill before the last counts up to the end of its end action: 1000 + 200 = 1200. The last
    /// one adds its return's end, 1300 + 200, which gives 2700, or with the return hidden its end
    /// action's end, 900 + 100, which gives 2200.
    /// </summary>
    [Theory]
    [InlineData(false, 2700)]
    [InlineData(true, 2200)]
    public void The_chain_ends_with_the_last_return_or_with_its_end_action_when_the_return_is_hidden(bool hidden, long end)
    {
        var state = new EditorSkillVo();
        state.AeSkillDataList.Add(Skill(1, 1000, 200, 1400, 300));
        state.AeSkillDataList.Add(Skill(2, 900, 100, 1300, 200, hidden));
        Assert.Equal(end, state.GetMaxEndActionTime());

        // The asset computes the length on its own from its own list, so it must agree with the
        // state, and an empty list gives 0.
        var half = new SkillDataAsset();
        half.AeSkillDataList.AddRange(state.AeSkillDataList);
        Assert.Equal(end, half.GetMaxEndActionTime());
        Assert.Equal(0, new SkillDataAsset().GetMaxEndActionTime());
    }

    [Fact]
    public void The_stand_asset_has_fifteen_stands_a_side_with_four_hidden()
    {
        var stands = new StandDataAsset();
        Assert.Equal(Enumerable.Range(1, 15), stands.SelfPos.Select(s => s.Index));
        Assert.Equal(Enumerable.Range(16, 15), stands.EnemyPos.Select(s => s.Index));
        // The same two places are hidden on both sides: 11 and 15, then 15 further on 26 and 30.
        Assert.Equal([11, 15, 26, 30], stands.SelfPos.Concat(stands.EnemyPos).Where(s => !s.IsShow).Select(s => s.Index));
        Assert.DoesNotContain(stands.SelfPos.Concat(stands.EnemyPos), s => s.IsToggle);
        Assert.Equal(10, stands.Setting.attackValue);
    }

    [Fact]
    public void A_copied_character_takes_the_next_index_and_its_own_model_row()
    {
        var source = new AEPlayerData { UseModelId = false, playerIndex = 4, modelId = 77, modelData = new ModelData { id = 3, name = "战士" } };
        source.targetIndex.Add(9);
        var copy = new AEPlayerData(source);
        Assert.Equal(5, copy.playerIndex);
        Assert.False(copy.UseModelId);
        // The target list is shared with the source, so a target added to one shows in both; the
        // model row is a separate object.
        Assert.Same(source.targetIndex, copy.targetIndex);
        Assert.NotSame(source.modelData, copy.modelData);
        Assert.Equal("战士", copy.modelData.name);
        // The source's model id of 77 is not carried over.
        Assert.Equal(10, copy.modelId);
        Assert.Equal(2, copy.GetAnimTimeByName("attack"));
    }

    [Fact]
    public void Selection_folding_and_the_undo_of_added_and_deleted_skills()
    {
        var state = new EditorSkillVo();
        var skill = Skill(5, 0, 100, 100, 100);
        Assert.Null(state.GetCurSelectOrder());
        state.AeSkillDataList.Add(skill);
        // A clicked order id is not enough: until selectSkillIndex points at the skill, nothing
        // counts as selected.
        state.clickDragOrders.Add(skill.returnOrder!.Id);
        Assert.Null(state.GetCurSelectOrder());
        state.selectSkillIndex = 0;
        Assert.Same(skill.returnOrder, state.GetCurSelectOrder());

        state.SetSkillFoldOutStatus();
        Assert.True(skill.IsFoldOut);

        // FallBack undoes and ReFallBack repeats. Undoing an Add therefore removes the skill, and
        // undoing a Delete puts it back at the given index.
        Assert.Same(skill, state.FallBack(skill, Operation.Add, "", -1).Value);
        Assert.Empty(state.AeSkillDataList);
        state.ReFallBack(skill, Operation.Add, "", 0);
        Assert.Same(skill, Assert.Single(state.AeSkillDataList));
        state.ReFallBack(skill, Operation.Delete, "", 0);
        Assert.Empty(state.AeSkillDataList);
        state.FallBack(skill, Operation.Delete, "", 0);
        Assert.Same(skill, Assert.Single(state.AeSkillDataList));
    }

    // ---- the play clock, on the frame loop's virtual clock (20 ms a frame) ----

    private SkillEditorArt Clock(long end)
    {
        var state = AddEditor();
        // The return starts at 100 and lasts end - 100, so the chain is exactly as long as asked.
        state.AeSkillDataList.Add(Skill(1, 0, 100, 100, end - 100));
        // The component is shared only once a frame has run, so GetInstance has to come after it.
        Runner.RunFrame();
        return SkillEditorArt.GetInstance()!;
    }

    /// <summary>
    /// 0.33 is the telling case: a 20 ms frame gives 6.6 ms. Dropping the fraction in each of 50
    /// frames would end at 300, below the accepted 310 to 330.
    /// </summary>
    [Theory]
    [InlineData(1f, 1000)]
    [InlineData(0.5f, 500)]
    [InlineData(0.33f, 330)]
    [InlineData(0f, 0)]
    public void The_clock_follows_the_time_scale_without_losing_parts_of_a_millisecond(float scale, long played)
    {
        // Far longer than the second played, so the end of the chain cannot cut the result short.
        var art = Clock(100_000);
        Time.TimeScale = scale;
        art.StartPlayTime(1, true);
        var started = art.TimeStartTime;
        Runner.RunFor(1.0);
        // Put back before the checks, so a failing one does not leave other tests with a changed
        // scale.
        Time.TimeScale = 1;
        // Exactly the scaled wall time up to the last step: the steps' parts of a millisecond add up.
        Assert.Equal((long)Math.Floor((art.TimeStartTime - started) * (double)scale), art.playTime);
        // The last step may lie up to one 20 ms frame before the full second.
        Assert.InRange(art.playTime, played - 20, played);
    }

    [Fact]
    public void The_clock_stops_at_the_end_and_on_an_unknown_skill_and_keeps_running_without_a_reset()
    {
        var art = Clock(300);
        art.StartPlayTime(1, true);
        Runner.RunFor(1.0);
        // One second was played, but the time is held at the chain's end of 300. Reaching the end
        // does not clear TimeStartTime; only StopPlayTime below does.
        Assert.Equal(300, art.playTime);
        Assert.NotEqual(0, art.TimeStartTime);

        art.StartPlayTime(1, true);
        Runner.RunFor(0.1);
        var running = art.playTime;
        // Starting the same skill without a reset leaves the time reached so far untouched.
        art.StartPlayTime(1, false);
        Assert.Equal(running, art.playTime);

        art.StopPlayTime();
        Assert.Equal((300L, 0L), (art.playTime, art.TimeStartTime));

        art.StartPlayTime(1, true);
        Runner.RunFor(0.1);
        // An unknown id sets the time to 0 even though no reset was asked for. The id is still
        // recorded, and later frames do not advance the clock.
        art.StartPlayTime(99, false);
        Assert.Equal((0L, 0L, 99), (art.playTime, art.TimeStartTime, art.curPlaySkillId));
        Runner.RunFor(0.1);
        Assert.Equal(0, art.playTime);
    }

    [Fact]
    public void Without_a_state_the_clock_and_the_model_check_fail_clearly()
    {
        // The component is added by hand and gets no SkillVo, unlike the one made by AddEditor.
        var art = new GameObject("Editor").AddComponent<SkillEditorArt>();
        Assert.Contains("SkillVo", Assert.Throws<InvalidOperationException>(() => art.StartPlayTime(1, true)).Message);
        Assert.Throws<InvalidOperationException>(() => art.CheckAllModelExist());
        Assert.Equal(0, art.playTime);
    }

    [Fact]
    public void The_model_check_and_the_registration_visit_the_placed_characters()
    {
        var state = AddEditor();
        // With this off, the stands' own characters are looked at; the end of the test turns it on
        // and only TheSamePlayer counts.
        state.IsUseTheSameModelId = false;
        state.SelfPos[1].IsToggle = true;
        state.SelfPos[1].PlayerData = new AEPlayerData { UseModelId = false, modelData = new ModelData { id = 2, name = "法师" } };
        state.EnemyPos[0].IsToggle = true;
        state.EnemyPos[0].PlayerData.modelData = new ModelData { id = 1, name = "战士" };
        Directory.CreateDirectory(Path.Combine(MyStaticModel.ModelPath, "ExcelData"));
        File.WriteAllText(Path.Combine(MyStaticModel.ModelPath, "ExcelData", "Record.txt"), "");

        // The characters and the record file must be in place by now, because this frame does the
        // registration.
        Runner.RunFrame();
        var art = SkillEditorArt.GetInstance()!;

        // Only the character with UseModelId off has its model row registered. The enemy keeps the
        // default setting, and its row 1 stays out.
        Assert.Equal("法师", MyStaticModel.ModelDataDic[2].name);
        Assert.False(MyStaticModel.ModelDataDic.ContainsKey(1));
        // The result is a model id and not a count: that of a placed character without a model
        // object, own side first. Once character 2 has its object, the enemy's 1 is returned.
        Assert.Equal(2, art.CheckAllModelExist());
        state.SelfPos[1].PlayerData.modelGo = new GameObject("model");
        Assert.Equal(1, art.CheckAllModelExist());

        state.IsUseTheSameModelId = true;
        state.TheSamePlayer = new AEPlayerData { UseModelId = false, modelData = new ModelData { id = 8 } };
        Assert.Equal(8, art.CheckAllModelExist());
    }
}
