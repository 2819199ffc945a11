/*
 * Covers the behaviour of the skill, client, effect and model rows: defaults, file saving, shake
 * parsing, copying and undo. A client row's shakes travel separately from its other fields, so
 * loading takes FieldJson.Read followed by ParseShocks on the same text, while SaveSkillClientData
 * writes both into one file. The savers write to folders that the base class places in a temporary
 * directory, and they report success in the engine log. Copies are checked for shared references
 * as well as for equal values.
 */
using Engine.Core;
using Engine.Json;
using Engine.Platform;
using Host.Skill;
using Host.Skill.Editor;
using Host.Skill.Editor.Stores;

namespace Host.Tests.Skill;

public class SkillRowTests : SkillTestBase
{
    [Fact]
    public void New_rows_have_the_table_defaults()
    {
        var skill = new SkillData();
        Assert.Equal(("普攻", 1000, 1, 1), (skill.name_preview, skill.TotalTime, skill.attack_dist_type, skill.skillType));
        // A new skill has no client row; code that needs one must assign it first.
        Assert.Null(skill.Expression);

        var effect = new EffectData();
        Assert.Equal((3000, -1, -1, 250, 20, 20, 1, 1, 1), (effect.effects_play_time, effect.angle_my, effect.angle_other,
            effect.effects_end_wait_time, effect.move_time, effect.bullet_speed, effect.posType, effect.needTurn, effect.type));

        var client = new SkillDataExpression();
        Assert.Equal([0], client.mul_interval!);
        Assert.Equal(("", 2), (client.hit_action, client.float_style));
        // The shake list stays null until it is parsed or assigned, unlike mul_interval, which
        // starts as [0].
        Assert.Null(client.shock);
    }

    /// <summary>
    /// A shake is kept if it has five numbers, and a shorter one is dropped without losing its
    /// neighbours: [[1,2,3,4,5],[6,7]] gives just the first. A missing key gives an empty list. The
    /// key counts only at the top level, so the one inside "inner" is ignored.
    /// </summary>
    public static TheoryData<string, int[][]> ShockTexts => new()
    {
        { """{"id":1,"shock":[[1,2,3,4,5],[6,7,8,9,10]]}""", [[1, 2, 3, 4, 5], [6, 7, 8, 9, 10]] },
        { """{"id":1,"shock":[[1,2,3]]}""", [] },
        { """{"id":1,"actions":"x"}""", [] },
        { """{"id":1,"shock":[[1,2,3,4,5],[6,7]]}""", [[1, 2, 3, 4, 5]] },
        { """{"id":1,"shock":[]}""", [] },
        { """{ "id": 1, "shock": [ [ 1, 2, 3, 4, 5 ] ], "down": 1 }""", [[1, 2, 3, 4, 5]] },
        // A text field that holds the key's name is not the key.
        { """{"id":1,"actions":"shock\":[[9,9,9,9,9]]","hit_action":"shock","shock":[[1,2,3,4,5]]}""", [[1, 2, 3, 4, 5]] },
        { """{"id":1,"actions":"shock:[[9,9,9,9,9]]"}""", [] },
        { """{"id":1,"inner":{"shock":[[9,9,9,9,9]]}}""", [] },
    };

    [Theory]
    [MemberData(nameof(ShockTexts))]
    public void ParseShocks_reads_the_top_level_shake_list(string json, int[][] expected)
    {
        // The row starts with a shake, so the cases that expect an empty list prove that parsing
        // replaces the old content rather than adding to it.
        var row = new SkillDataExpression { shock = [[0, 0, 0, 0, 0]] };
        row.ParseShocks(json);
        Assert.Equal(expected, row.shock!);
    }

    /// <summary>
    /// A wrong count is dropped quietly, but a bad number throws, as does text that breaks off
    /// midway. ThrowsAny also accepts subclasses of FormatException.
    /// </summary>
    [Theory]
    [InlineData("""{"shock":[[1,2,"x",4,5]]}""")]
    [InlineData("""{"shock":[[1,2,3.5,4,5]]}""")]
    [InlineData("""{"shock":[[1,2""")]
    public void ParseShocks_of_a_piece_that_is_not_a_whole_number_is_a_format_error(string json) => Assert.ThrowsAny<FormatException>(() => new SkillDataExpression().ParseShocks(json));

    [Fact]
    public void The_client_row_file_ends_with_its_shakes_and_reads_back_equal()
    {
        var row = new SkillDataExpression
        {
            id = 102, actions = "attack02", attackLayer = 3, effects_action = [2001, 0, 0, 0, 0, 0],
            shock = [[100, 300, 5, 5, 30], [400, 200, 5, 5, 30]],
        };

        row.SaveSkillClientData();

        var path = Path.Combine(MyStaticSkillClient.SkillClientPath, "102.json");
        var text = File.ReadAllText(path);
        // The shake list comes last, after the ordinary fields.
        Assert.EndsWith(""","attackLayer":3,"shock":[[100,300,5,5,30],[400,200,5,5,30]]}""", text);
        // The logged path joins folder and file with a forward slash on any platform, unlike the
        // Path.Combine result above.
        Assert.Contains(($"资源保存成功:{MyStaticSkillClient.SkillClientPath}/102.json", LogType.Log), Logged);
        // The row file must be the sole file in the folder, so a save may not leave a temporary
        // file behind.
        Assert.Equal(["102.json"], Directory.GetFiles(MyStaticSkillClient.SkillClientPath).Select(Path.GetFileName));

        var back = FieldJson.Read<SkillDataExpression>(text);
        back.ParseShocks(text);
        Assert.Equal(row.shock, back.shock!);
        Assert.Equal(3, back.attackLayer);
        Assert.Equal(FieldJson.Write(row), FieldJson.Write(back));
    }

    [Fact]
    public void A_client_row_without_shakes_ends_with_an_empty_list()
    {
        // A null list is written as [] rather than left out.
        new SkillDataExpression { id = 5 }.SaveSkillClientData();
        Assert.EndsWith(""","shock":[]}""", File.ReadAllText(Path.Combine(MyStaticSkillClient.SkillClientPath, "5.json")));
    }

    [Fact]
    public void Saving_over_a_row_file_replaces_it_whole()
    {
        var row = new SkillDataExpression { id = 7, actions = "a" };
        row.SaveSkillClientData();
        row.actions = "b";
        // The id decides the file name, so this second save hits the same file as the first.
        row.SaveSkillClientData();

        var text = File.ReadAllText(Path.Combine(MyStaticSkillClient.SkillClientPath, "7.json"));
        Assert.Equal("b", FieldJson.Read<SkillDataExpression>(text).actions);
        Assert.Single(Directory.GetFiles(MyStaticSkillClient.SkillClientPath));
    }

    [Fact]
    public void The_copy_of_a_client_row_shares_nothing_and_keeps_its_attack_layer()
    {
        // Each array and list is set to a non-null value, because NotSame would fail on two nulls.
        var source = new SkillDataExpression
        {
            id = 9, actions = "attack", attackLayer = 2, effects_action = [1, 0], effects_bullet = [700], effects_hit = [3],
            mul_interval = [100, 200], shock = [[1, 2, 3, 4, 5]], float_style = 4,
        };

        var copy = new SkillDataExpression(source);

        // The copy does not take over the id. The caller has to give it one, or it would be saved
        // as 0.json.
        Assert.Equal(0, copy.id);
        Assert.Equal(("attack", 2, 4), (copy.actions, copy.attackLayer, copy.float_style));
        // The ids are made equal so that the two JSON texts can be compared whole.
        copy.id = source.id;
        Assert.Equal(FieldJson.Write(source), FieldJson.Write(copy));
        Assert.Equal(source.shock, copy.shock!);
        // The shakes are checked at both levels: with a new outer list but shared inner arrays,
        // editing a shake in the copy would still change the source.
        foreach (var (a, b) in new (object?, object?)[]
                 {
                     (source.effects_action, copy.effects_action), (source.effects_bullet, copy.effects_bullet), (source.effects_hit, copy.effects_hit),
                     (source.mul_interval, copy.mul_interval), (source.shock, copy.shock), (source.shock[0], copy.shock![0]),
                 })
            Assert.NotSame(a, b);
    }

    [Fact]
    public void Effect_and_model_rows_save_their_files_and_say_so()
    {
        // A negative id is valid and goes into the file name with its sign.
        new EffectData { id = -3, effects_name = "fx_火球" }.Save();
        new ModelData { id = 4, name = "战士", model = "hero_01" }.SaveModel();

        var effect = FieldJson.Read<EffectData>(File.ReadAllText(Path.Combine(MyStaticEffect.EffectPath, "-3.json")));
        Assert.Equal("fx_火球", effect.effects_name);
        // The whole text is compared, which shows that a row without a hit-time map writes no key
        // for it.
        Assert.Equal("""{"id":4,"name":"战士","model":"hero_01"}""", File.ReadAllText(Path.Combine(MyStaticModel.ModelPath, "4.json")));
        Assert.Contains(($"特效数据保存成功:{MyStaticEffect.EffectPath}/-3.json", LogType.Log), Logged);
        Assert.Contains(($"资源保存成功:{MyStaticModel.ModelPath}/4.json", LogType.Log), Logged);
    }

    [Fact]
    public void The_hit_time_members_of_a_model_row_do_nothing()
    {
        var model = new ModelData { id = 1, name = "a" };
        // The text is well-formed and names a hit time, yet the map stays null and the getters
        // below still answer 0 and the empty text.
        model.CoverCommonHitTime("""{"common_hit_time":{"普攻":300}}""");
        Assert.Null(model.common_hit_time);
        Assert.Equal((0, ""), (model.GetSkillHitTime("普攻"), model.GetCommonHitTimeString()));
    }

    [Fact]
    public void A_model_row_with_its_hit_time_map_deep_copies()
    {
        // The map needs its own copying step, because XmlSerializer cannot handle dictionaries.
        var model = new ModelData { id = 1, name = "战士", model = "hero", common_hit_time = new() { ["普攻"] = 300 } };
        var copy = FormatUtil.DeepCopy(model);
        Assert.Equal(("战士", "hero"), (copy.name, copy.model));
        Assert.Equal(model.common_hit_time, copy.common_hit_time);
        Assert.NotSame(model.common_hit_time, copy.common_hit_time);
    }

    [Fact]
    public void A_skill_row_deep_copies_with_its_client_row_but_not_its_scene_object()
    {
        // The name defaults to a non-null text, so setting it to null shows that the copy carries
        // null over instead of falling back to the default.
        var skill = new SkillData { id = 3, name_preview = null, virtualObj = new GameObject("v"), Expression = new SkillDataExpression { shock = [[1, 2, 3, 4, 5]] } };
        var copy = FormatUtil.DeepCopy(skill);
        Assert.Null(copy.name_preview);
        // The scene object is left behind, so the copied row starts with no object in the scene.
        Assert.Null(copy.virtualObj);
        Assert.Equal(skill.Expression.shock, copy.Expression!.shock!);
        // The default list must not be doubled to [0, 0] by the copy.
        Assert.Equal([0], copy.Expression.mul_interval!);
    }

    [Fact]
    public void Client_and_model_rows_undo_their_field_edits()
    {
        var recorder = new UndoRedoRecorder();
        var client = new SkillDataExpression { actions = "attack01" };
        var model = new ModelData { name = "a" };
        // Recording comes before the edits, since each entry carries the value to go back to. The
        // three entries form one step across two rows. The last gives 500 explicitly, so undo
        // yields 500 whatever the row held before.
        recorder.RecordCurrentOperation(
        [
            new FallbackVo(client, Operation.Modify, client.actions, nameof(SkillDataExpression.actions), -1),
            new FallbackVo(model, Operation.Modify, model.name, nameof(ModelData.name), -1),
            new FallbackVo(client, Operation.Modify, 500.0, nameof(SkillDataExpression.blood_delay_time), -1),
        ]);
        client.actions = "attack02";
        model.name = "b";
        client.blood_delay_time = 100;

        recorder.Uodo();
        Assert.Equal(("attack01", "a", 500), (client.actions, model.name, client.blood_delay_time));
        // No entry was given the new values, so redo works only if undo kept what it overwrote:
        // "attack02", "b" and 100.
        recorder.Redo();
        Assert.Equal(("attack02", "b", 100), (client.actions, model.name, client.blood_delay_time));
    }
}
