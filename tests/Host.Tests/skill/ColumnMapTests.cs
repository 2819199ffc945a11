/*
 * Checks how GetSave2ExcelStruct turns effect, model and skill objects into table cells, each a
 * column number with its text. Whole rows are compared as sequences, so the order of the cells
 * matters as well as their content. Skills look up the effects they use in the static
 * MyStaticEffect.EffectDataDic, which tests fill beforehand, and failed lookups end up in Errors.
 */
using Host.Skill;
using Host.Skill.Editor.Stores;

namespace Host.Tests.Skill;

public class ColumnMapTests : SkillTestBase
{
    /// <summary>
    /// Column 7, the speed, is written for type 2 whatever the offsets are. Column 6 also needs an
    /// offset that is not zero on at least one axis: (0, -4) gives "0,-4", while (0, 0) gives no
    /// cell. Type 1 gets neither, even with an offset set.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, false, false)]
    [InlineData(1, 5, 0, false, false)]
    [InlineData(2, 0, 0, true, false)]
    [InlineData(2, 0, -4, true, true)]
    [InlineData(2, 3, 0, true, true)]
    public void Effect_speed_and_offset_columns_belong_to_bullets(int type, int offsetX, int offsetY, bool speed, bool offset)
    {
        var cells = new EffectData { id = 7, type = type, offsetX = offsetX, offsetY = offsetY, bullet_speed = 30, effects_name = "fx" }.GetSave2ExcelStruct();

        Assert.Equal(speed, cells.TryGetValue(7, out var s) && s == "30");
        Assert.Equal(offset, cells.TryGetValue(6, out var o) && o == $"{offsetX},{offsetY}");
    }

    [Fact]
    public void Effect_columns_follow_the_table_in_order()
    {
        var cells = new EffectData { id = 1001, type = 1, effects_name = "fx_普攻", link_id = 3, soundId = 0, effects_wait_time = 0 }.GetSave2ExcelStruct();

        // Cells come in the order of the column map, not of their numbers, so column 2 follows
        // column 5. The effect name gets its folder prefix here, and neither of the zeros set
        // above appears as a cell.
        Assert.Equal(
            [(1, "1001"), (3, "1"), (4, "3000"), (5, "Role/Skill/fx_普攻"), (2, "3"), (10, "250"), (11, "20")],
            cells.Select(c => (c.Key, c.Value)));
    }

    [Fact]
    public void Model_columns_are_id_and_name_and_need_the_name()
    {
        Assert.Equal([(1, "3"), (2, "弓手")], new ModelData { id = 3, name = "弓手" }.GetSave2ExcelStruct().Select(c => (c.Key, c.Value)));
        // A missing name stops the export with an error that names the field, so no incomplete row
        // is produced.
        Assert.Contains("name", Assert.Throws<InvalidOperationException>(() => new ModelData { id = 3 }.GetSave2ExcelStruct()).Message);
    }

    private static SkillData Skill(SkillDataExpression expression) => new() { id = 102, name_preview = "火球", Expression = expression };

    [Fact]
    public void A_bullet_takes_the_first_empty_attack_slot()
    {
        // The dictionary is static and shared by the tests. The next test needs id 700 to be
        // absent, so entries must not carry over from one test to another.
        MyStaticEffect.EffectDataDic[700] = new EffectData { id = 700, type = 2, layerType = 1, posType = 2, effects_delay_time = 150, needTurn = 0 };
        var cells = Skill(new SkillDataExpression { effects_action = [0, 0, 0, 0, 0, 0], effects_bullet = [700] }).GetSave2ExcelStruct();

        // All attack slots hold 0 and so are free, which puts the bullet in the first, columns 8
        // to 12: id, layer, position, delay and turn. A zero in needTurn is still written as "0".
        Assert.Equal(["700", "1", "2", "150", "0"], Enumerable.Range(8, 5).Select(c => cells[c]));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_effect_row_is_logged_and_its_other_cells_left_out()
    {
        var cells = Skill(new SkillDataExpression { effects_action = [0, 0, 0, 0, 0, 0], effects_bullet = [700] }).GetSave2ExcelStruct();

        // The id comes from the skill itself and is written without the lookup. The four cells
        // after it come from the effect's row and are left out when that row is missing.
        Assert.Equal("700", cells[8]);
        Assert.All(Enumerable.Range(9, 4), c => Assert.False(cells.ContainsKey(c)));
        Assert.Equal(["特效id:700不存在"], Errors);
    }

    [Fact]
    public void Attack_and_hit_slots_step_six_columns()
    {
        MyStaticEffect.EffectDataDic[11] = new EffectData { id = 11, layerType = 4 };
        MyStaticEffect.EffectDataDic[22] = new EffectData { id = 22, layerType = 5 };
        var cells = Skill(new SkillDataExpression { effects_action = [0, 0, 0, 0, 0, 11], effects_hit = [0, 22, 0] }).GetSave2ExcelStruct();

        // Attack slots start at column 8 and hit slots at 45, six columns apart. The sixth attack
        // slot is 8 + 5 x 6 = 38 and the second hit slot 45 + 6 = 51. Slots holding 0 write
        // nothing, so 8 and 45 stay absent.
        Assert.Equal(("11", "4"), (cells[38], cells[39]));
        Assert.Equal(("22", "5"), (cells[51], cells[52]));
        Assert.False(cells.ContainsKey(8));
        Assert.False(cells.ContainsKey(45));
    }

    [Fact]
    public void The_skill_columns_carry_the_client_row()
    {
        var skill = Skill(new SkillDataExpression
        {
            actions = "attack02", blood_delay_time = 300, down = 1, downHeight = 2, downDelay = 50, attackLayer = 3,
            mul_interval = [100, 200], shock = [[100, 300, 5, 5, 30], [400, 200, 5, 5, 30]],
        });
        skill.show_hit = 1;
        skill.multistage_amount = 2;
        skill.forwardOffset = -1;

        var cells = skill.GetSave2ExcelStruct();

        // Columns 73 and 66 stand out of numerical order because cells follow the map. The flat
        // list in column 65 is joined with commas, while the nested one in 66 keeps its brackets
        // and has no spaces.
        Assert.Equal(
            [
                (1, "102"), (2, "火球"), (3, "1"), (73, "-1"), (4, "1000"), (5, "attack02"), (62, "1"), (63, "300"), (64, "2"), (65, "100,200"),
                (67, "1"), (68, "2"), (69, "50"), (72, "3"), (66, "[[100,300,5,5,30],[400,200,5,5,30]]"),
            ],
            cells.Select(c => (c.Key, c.Value)));
    }

    [Fact]
    public void A_skill_without_its_name_or_client_row_names_what_is_missing()
    {
        // Each case leaves out one required part, and the message must name it so that the faulty
        // row can be found.
        Assert.Contains("name_preview", Assert.Throws<InvalidOperationException>(() => new SkillData { name_preview = null, Expression = new() }.GetSave2ExcelStruct()).Message);
        Assert.Contains("Expression", Assert.Throws<InvalidOperationException>(() => new SkillData().GetSave2ExcelStruct()).Message);
    }

    [Fact]
    public void The_client_row_has_no_column_map_and_says_which_column_it_lacks()
    {
        // The client row is exported only through its skill. Called directly, it fails on a member
        // that has no column and does not return an empty result.
        var error = Assert.Throws<KeyNotFoundException>(() => new SkillDataExpression().GetSave2ExcelStruct());
        Assert.Contains("“id”", error.Message);
    }
}
