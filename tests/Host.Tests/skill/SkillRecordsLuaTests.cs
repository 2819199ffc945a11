/*
 * Exercises the skill row types from Lua: building rows, filling arrays from tables, calling
 * methods and seeing which members are hidden. C# objects go in through Set, scripts execute
 * through Run, and results come back through Eval or a Lua global. Fails yields the error text of
 * a script that must not succeed.
 */
using Engine.Platform;
using Host.Skill;
using Host.Skill.Editor;
using Host.Skill.Editor.Stores;
using Host.Tests.LuaHost;

namespace Host.Tests.Skill;

public class SkillRecordsLuaTests : LuaTestBase
{
    /// <summary>
    /// Redirects the static model folder, so SaveModel writes beneath the folder belonging to this
    /// test.
    /// </summary>
    public SkillRecordsLuaTests() => MyStaticModel.ModelPath = PathOf("Model");

    [Fact]
    public void Scripts_build_rows_and_set_arrays_from_tables()
    {
        Run("""
            skill = SkillData.New()
            skill.id = 102
            skill.name_preview = '火球'
            local e = SkillDataExpression.New()
            e.effects_action = {0, 0, 0, 0, 0, 0}
            e.effects_bullet = {700}
            e.mul_interval = {100, 200}
            skill.Expression = e
            """);

        // The script leaves skill without "local", which makes it a global that can be fetched
        // here.
        var skill = Lua.GetGlobal<SkillData>("skill")!;
        Assert.Equal((102, "火球"), (skill.id, skill.name_preview));
        Assert.Equal([0, 0, 0, 0, 0, 0], skill.Expression!.effects_action!);
        Assert.Equal([700], skill.Expression.effects_bullet!);
        // The script never sets TotalTime, so 1000 is the row's default.
        Assert.Equal(1000, Eval<double>("skill.TotalTime"));
        // Lua indexes from 1, so [2] is the second element of {100, 200}.
        Assert.Equal(200, Eval<double>("skill.Expression.mul_interval[2]"));
        Assert.Contains("element 1 is string", Fails("skill.Expression.effects_hit = {'a'}"));
    }

    [Fact]
    public void Scripts_reach_the_shake_list_and_the_hit_time_map_as_live_objects()
    {
        var client = new SkillDataExpression();
        client.ParseShocks("""{"shock":[[100,300,5,5,30]]}""");
        Set("client", client);
        Set("model", new ModelData { common_hit_time = new() { ["普攻"] = 300 } });

        // The table is converted to an int array, and the addition shows up in the C# list because
        // the script holds that same list.
        Run("client.shock:Add({400, 200, 5, 5, 30})");
        Assert.Equal([[100, 300, 5, 5, 30], [400, 200, 5, 5, 30]], client.shock!);
        // The out parameter of TryGetValue reaches Lua as a second return value. The function
        // wrapper lets an expression contain statements.
        Assert.Equal("true 300", Eval<string>("(function() local ok, t = model.common_hit_time:TryGetValue('普攻'); return tostring(ok) .. ' ' .. t end)()"));
    }

    [Fact]
    public void SaveModel_from_a_script_writes_the_row_file()
    {
        // CoverCommonHitTime accepts text that is not JSON and leaves no trace in the saved row.
        Run("local m = ModelData.New(); m.id = 4; m.name = '战士'; m.model = 'hero_01'; m:CoverCommonHitTime('x'); m:SaveModel()");

        Assert.Equal("""{"id":4,"name":"战士","model":"hero_01"}""", File.ReadAllText(PathOf("Model/4.json")));
        Assert.Contains(($"资源保存成功:{PathOf("Model")}/4.json", LogType.Log), Logged);
    }

    [Fact]
    public void Cell_records_render_their_texts_for_scripts()
    {
        Assert.Equal("""{"sex":1,"effect_id":20,"duration":300}""",
            Eval<string>("(function() local b = BigEffect.New(); b.sex = 1; b.effect_id = 20; b.duration = 300; return b:Cover2String() end)()"));
        // Names that are not exposed read as nil instead of raising an error, so nil is what
        // proves them hidden.
        Assert.True(Eval<bool>("CustomPosition == nil and SkillData.FieldDic == nil and EffectData.New().Save == nil"));
    }

    [Fact]
    public void A_script_handed_an_editor_skill_sees_the_skill_row_members_and_not_the_orders()
    {
        var skill = new AESkillData { id = 101, name_preview = "横扫" };
        Set("skill", skill);

        // The assignment must land on the C# object itself, which the next assertion reads
        // directly.
        Run("skill.TotalTime = 1500");

        Assert.Equal(1500, skill.TotalTime);
        Assert.Equal("101 横扫", Eval<string>("skill.id .. ' ' .. skill.name_preview"));
        Assert.True(Eval<bool>("skill.chargeOrder == nil and skill.ComputeTotalTime == nil and AESkillData == nil"));
    }
}
