/*
 * Exercises the row stores for effects, models, skills and client skill rows against JSON files
 * that each test writes first. For effects and skills, files directly in a store's folder are the
 * editor's rows, and files in its ExcelData subfolder are the exported ones, with Record.txt there
 * as an index of ids and names. The stores are static and keep what they have loaded, so a test
 * that changes files after a read calls ClearStores, a store's ClearCache or ReWriteAll before it
 * expects the change to show. Failures are checked twice: through the RowFileException and through
 * the Errors or RowFileFailures lists.
 */
using Engine.Json;
using Engine.Platform;
using Host.Skill;
using Host.Skill.Editor;
using Host.Skill.Editor.Orders;
using Host.Skill.Editor.State;
using Host.Skill.Editor.Stores;

namespace Host.Tests.Skill.Editor;

/// <summary>The four row stores on real files in a temporary folder.</summary>
public class RowStoreTests : TimelineTestBase
{
    /// <summary>
    /// Creates the folder first because WriteAllText does not create missing directories. An
    /// existing file is overwritten, which the tests that mend or replace a file rely on.
    /// </summary>
    private static void Write(string folder, string name, string text)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name), text);
    }

    /// <summary>
    /// File name and row id come from the same number here; a test that needs them to disagree
    /// calls Write with its own text.
    /// </summary>
    private static void WriteEffect(string folder, int id, string name = "fx") =>
        Write(folder, id + ".json", FieldJson.Write(new EffectData { id = id, effects_name = name }));

    [Fact]
    public void A_new_effect_id_is_the_largest_below_the_start_that_no_editor_row_holds()
    {
        // With no rows on disk the answer is the start minus one. The store has now looked at an
        // empty folder, so it must be cleared before the files written next can count.
        Assert.Equal(-1, MyStaticEffect.GetNewSkillId(0));
        ClearStores();
        // Written in the order -1, -3, -2; a gap below must not be taken for the end.
        foreach (var id in new[] { -1, -3, -2 }) WriteEffect(MyStaticEffect.EffectPath, id);
        // The ids -1, -2 and -3 are held, so the search down from 0 ends at -4, whatever order the
        // files were written in.
        Assert.Equal(-4, MyStaticEffect.GetNewSkillId(0));
        Assert.Equal(-4, MyStaticEffect.GetNewSkillId(-1));
        // The start itself is not a candidate: -4 is free, yet a search from -4 gives -5.
        Assert.Equal(-5, MyStaticEffect.GetNewSkillId(-4));
    }

    [Fact]
    public void A_new_effect_id_also_passes_over_the_new_effect_orders_of_the_running_editor()
    {
        // The file holds -1, so without an editor the next id is -2; the orders added below then
        // push it one further.
        WriteEffect(MyStaticEffect.EffectPath, -1);
        // Without an editor, the editor rows alone count.
        Assert.Equal(-2, MyStaticEffect.GetNewSkillId());

        var state = AddEditor();
        var skill = new AESkillData();
        skill.attackEffects!.Add(new EffectOrder { id = -2, IsNewCreate = true });
        // Not marked as newly created, so its id is left out of the reserved list even though an
        // open skill uses it.
        skill.hitEffects!.Add(new EffectOrder { id = -3, IsNewCreate = false });
        state.AeSkillDataList.Add(skill);
        Runner.RunFrame();

        Assert.Same(state, EditorSkillVo.Instance);
        Assert.Equal([-2], EditorSkillVo.GetNewSkillIdList());
        // The file holds -1 and the new attack effect holds -2. The hit effect's -3 is not
        // reserved, so -3 is the result; counting it as well would give -4.
        Assert.Equal(-3, MyStaticEffect.GetNewSkillId());
    }

    [Fact]
    public void The_model_index_without_a_record_file_reads_the_export_and_leaves_the_file_for_the_next_process()
    {
        var export = Path.Combine(MyStaticModel.ModelPath, "ExcelData");
        Write(export, "1.json", """{"id":1,"name":"战士","model":"hero_warrior"}""");
        Write(export, "2.json", """{"id":2,"name":"法师","model":"hero_mage"}""");

        // This first lookup is what reads the export and writes the record; no ReWriteAll is
        // called before it.
        Assert.Equal("战士", MyStaticModel.ModelId2NameSearchDic[1]);
        var record = Path.Combine(export, "Record.txt");
        // The record is one line of id:name pairs joined by commas, without a comma at the end.
        Assert.Equal("1:战士,2:法师", File.ReadAllText(record));
        Assert.Equal(2, MyStaticModel.GetModels().Count);

        // The next process finds the file and reads names from it alone (the rows stay unloaded).
        ClearStores();
        // With its row file gone, the id 2 for this name can only come from the record.
        File.Delete(Path.Combine(export, "2.json"));
        Assert.Equal(2, MyStaticModel.ModelName2IdSearchDic["法师"]);
        // Read after the name lookup on purpose: neither that lookup nor reading the dictionary
        // itself may load the remaining 1.json.
        Assert.Empty(MyStaticModel.ModelDataDic);
        Assert.Equal(["战士", "法师"], MyStaticModel.ModelNames);
    }

    [Fact]
    public void Two_exported_models_of_one_name_are_reported_once_and_the_name_keeps_the_later_id()
    {
        var export = Path.Combine(MyStaticModel.ModelPath, "ExcelData");
        Write(export, "5.json", """{"id":5,"name":"弓手"}""");
        Write(export, "7.json", """{"id":7,"name":"弓手"}""");

        MyStaticModel.ReWriteAll();

        // Assert.Single fails on none as well as on two, so the clash has to be logged exactly
        // once.
        Assert.Single(Errors, e => e == "弓手 重复");
        // Both rows claim the name; the entry from 7 replaces the one from 5, so a search by name
        // no longer leads to 5.
        Assert.Equal(7, MyStaticModel.ModelName2IdSearchDic["弓手"]);
    }

    [Fact]
    public void Bad_row_files_are_each_reported_the_other_rows_load_and_one_error_names_them_all()
    {
        var folder = MyStaticEffect.EffectPath;
        WriteEffect(folder, -1);
        Write(folder, "-2.json", "[1,2]");                  // not a row
        // The row's own id is the key and not the file name, so this file collides with -1.json
        // although it is called -3.json.
        Write(folder, "-3.json", FieldJson.Write(new EffectData { id = -1 })); // a second file of id -1
        WriteEffect(folder, -4);
        Write(folder, "notes.txt", "not read");

        // The exception comes after the whole folder has been read, which is why it can carry both
        // paths and why the store is usable afterwards.
        var error = Assert.Throws<RowFileException>(() => MyStaticEffect.NewEditorEffectDic);

        var bad = new[] { Path.Combine(folder, "-2.json"), Path.Combine(folder, "-3.json") };
        // Compared as a sequence, so -2.json must come before -3.json; the logged errors below are
        // held to the same order.
        Assert.Equal(bad, error.Paths);
        Assert.Equal(bad.Select(p => p + " 错误"), Errors.Where(e => e.EndsWith(" 错误", StringComparison.Ordinal)));
        // A second read of the property returns the good rows and does not throw again.
        Assert.Equal([-4, -1], MyStaticEffect.NewEditorEffectDic.Keys.Order());
        // Searching down from -3, the id -4 is held by a good row, so the first free one is -5.
        Assert.Equal(-5, MyStaticEffect.GetNewSkillId(-3));
    }

    [Fact]
    public void A_lookup_returns_the_shared_editor_row_so_an_edit_is_kept()
    {
        WriteEffect(MyStaticEffect.EffectPath, -7, "火");
        var row = MyStaticEffect.GetData(-7)!;
        // Edits go straight into the stored object. If GetData returned copies, this change would
        // be lost and the next lookup would still give the old name.
        row.effects_name = "冰";
        Assert.Same(row, MyStaticEffect.GetData(-7));
        Assert.Equal("冰", MyStaticEffect.GetData(-7)!.effects_name);

        Write(MyStaticSkill.SkillPath, "-1.json", """{"id":-1,"name_preview":"新技能"}""");
        Assert.Same(MyStaticSkill.GetData(-1), MyStaticSkill.GetData(-1));
        // An id without a row gives null, not an exception, so callers have to check.
        Assert.Null(MyStaticSkill.GetData(-9));
    }

    [Fact]
    public void Client_rows_come_with_their_shakes_and_ids_of_zero_or_below_are_not_looked_up_on_disk()
    {
        Write(MyStaticSkillClient.SkillClientPath, "101.json", """{"id":101,"actions":"attack01","shock":[[0,100,2,3,1]]}""");
        var row = MyStaticSkillClient.GetData(101)!;
        // Each inner array of shock is one shake; the single one here must keep its five numbers
        // in order.
        Assert.Equal([0, 100, 2, 3, 1], Assert.Single(row.shock!));
        // The only row has the positive id 101, which does not affect the search below zero.
        Assert.Equal(-1, MyStaticSkillClient.GetNewSkillClientId());

        Write(MyStaticSkillClient.SkillClientPath, "0.json", "not even JSON");
        ClearStores();
        // The folder's files are the editor rows: the bad one is reported, the good one still served.
        Assert.Throws<RowFileException>(() => MyStaticSkillClient.GetData(0));
        // The load failure is thrown once. After it, id 0 is simply an id without a row, and the
        // malformed 0.json is not tried again for it.
        Assert.Null(MyStaticSkillClient.GetData(0));
        Assert.Same(MyStaticSkillClient.GetData(101), MyStaticSkillClient.GetData(101));
    }

    [Fact]
    public void Clearing_keeps_the_effect_names_but_drops_the_model_names()
    {
        WriteEffect(MyStaticEffect.EffectPath, -1, "a");
        // The first read builds the name list, which then outlives ClearCache.
        Assert.Equal(["a"], MyStaticEffect.EffectNames);
        MyStaticEffect.ClearCache();
        WriteEffect(MyStaticEffect.EffectPath, -2, "b");
        Assert.Equal(["a"], MyStaticEffect.EffectNames);
        // The rows are read again after the clear, so the index has both effects while the name
        // list still shows only the first. Code that needs current names cannot rely on ClearCache
        // for EffectNames.
        Assert.Equal(2, MyStaticEffect.EffectId2NameSearchDic.Count);

        Write(Path.Combine(MyStaticModel.ModelPath, "ExcelData"), "Record.txt", "1:甲");
        Assert.Equal(["甲"], MyStaticModel.ModelNames);
        // Unlike the effect store, this clear also drops the names, so the next read takes them
        // from the rewritten record.
        MyStaticModel.ClearCache();
        File.WriteAllText(Path.Combine(MyStaticModel.ModelPath, "ExcelData", "Record.txt"), "1:乙");
        Assert.Equal(["乙"], MyStaticModel.ModelNames);
    }

    [Fact]
    public void The_skill_export_fills_the_loaded_skills_and_writes_its_record_only_when_it_has_names()
    {
        var export = Path.Combine(MyStaticSkill.SkillPath, "ExcelData");
        // The export folder exists but is empty, so the missing record comes from there being no
        // names and not from a missing folder.
        Directory.CreateDirectory(export);
        MyStaticSkill.ReWriteAll();
        Assert.False(File.Exists(Path.Combine(export, "Record.txt")));

        Write(export, "101.json", """{"id":101,"name_preview":"普攻","skill_client_id":101}""");
        // ReWriteAll reads the export anew, so the row written since the first call is found
        // without ClearStores.
        MyStaticSkill.ReWriteAll();
        Assert.Equal("101:普攻", File.ReadAllText(Path.Combine(export, "Record.txt")));
        Assert.Equal(101, Assert.Single(MyStaticSkill.GetSkills()).skill_client_id);
        Assert.Equal(["普攻"], MyStaticSkill.SkillNames);
    }

    [Fact]
    public void A_bad_exported_row_does_not_hide_the_rows_after_it_and_leaves_no_record_file()
    {
        var export = Path.Combine(MyStaticEffect.EffectPath, "ExcelData");
        Write(export, "1.json", """{"id":1,"effects_name":"a"}""");
        // The id is text where a number is expected, so this row cannot be read; it sits between
        // two good ones to show that loading carries on past it.
        Write(export, "2.json", """{"id":"two"}""");
        Write(export, "3.json", """{"id":3,"effects_name":"c"}""");

        var error = Assert.Throws<RowFileException>(MyStaticEffect.ReWriteAll);

        Assert.Equal([Path.Combine(export, "2.json")], error.Paths);
        // Row 3 comes after the bad file and is still loaded, although ReWriteAll ended in an
        // exception.
        Assert.Equal([1, 3], MyStaticEffect.EffectDataDic.Keys.Order());
        // The next start reads the export again rather than an index that lacks the bad row.
        Assert.False(File.Exists(Path.Combine(export, "Record.txt")));
    }

    [Fact]
    public void Rows_the_editor_saved_win_over_the_export_which_still_fills_every_other_id()
    {
        var export = Path.Combine(MyStaticSkill.SkillPath, "ExcelData");
        Write(export, "101.json", """{"id":101,"name_preview":"普攻","TotalTime":800}""");
        Write(export, "102.json", """{"id":102,"name_preview":"火球"}""");
        // The same id as an exported row but with another name and time, so the result shows which
        // source was used.
        Write(MyStaticSkill.SkillPath, "101.json", """{"id":101,"name_preview":"重击","TotalTime":1300}""");
        Write(MyStaticSkill.SkillPath, "-1.json", """{"id":-1,"name_preview":"新技能"}""");
        WriteEffect(Path.Combine(MyStaticEffect.EffectPath, "ExcelData"), 1001, "fx_export");
        WriteEffect(MyStaticEffect.EffectPath, 1001, "fx_saved");

        MyStaticSkill.ReWriteAll();
        MyStaticEffect.ReWriteAll();

        // Exported ids come first, with the saved values in place of the exported ones, and ids
        // known only to the editor follow. The rows whose JSON has no TotalTime show 1000.
        Assert.Equal([(101, "重击", 1300), (102, "火球", 1000), (-1, "新技能", 1000)],
            MyStaticSkill.GetSkills().Select(s => (s.id, s.name_preview, s.TotalTime)));
        // The record is built from the merged rows: 101 carries the saved name and not the
        // exported one.
        Assert.Equal("101:重击,102:火球,-1:新技能", File.ReadAllText(Path.Combine(export, "Record.txt")));
        Assert.Equal("fx_saved", MyStaticEffect.GetData(1001)!.effects_name);
        // Preferring a saved row is logged with its path as an ordinary message, not as an error.
        Assert.Contains(Logged, l => l.Message.StartsWith("采用编辑器保存的行：", StringComparison.Ordinal)
            && l.Message.Contains(Path.Combine(MyStaticSkill.SkillPath, "101.json")) && l.Type == LogType.Log);
    }

    [Fact]
    public void A_saved_row_that_cannot_be_read_is_named_with_its_field_and_its_id_is_not_offered_with_the_export_values()
    {
        var export = Path.Combine(MyStaticSkill.SkillPath, "ExcelData");
        Write(export, "101.json", """{"id":101,"name_preview":"普攻"}""");
        Write(export, "102.json", """{"id":102,"name_preview":"火球"}""");
        const string broken = """{"id":102,"name_preview":"火球","TotalTime":"1300ms"}""";
        // The export has a readable row 102 as well, so falling back to it would be possible and
        // must not happen.
        Write(MyStaticSkill.SkillPath, "102.json", broken);
        var path = Path.Combine(MyStaticSkill.SkillPath, "102.json");

        var error = Assert.Throws<RowFileException>(MyStaticSkill.ReWriteAll);

        Assert.Equal([path], error.Paths);
        // Id 102 is withheld altogether. Offered with the export's values, it could be saved over
        // the user's file, which the last check of this part requires to be unchanged.
        Assert.Equal([101], MyStaticSkill.GetSkills().Select(s => s.id));
        var failure = Assert.Single(RowFileFailures.All);
        // The failure still knows the row id 102 although the row as a whole could not be read.
        Assert.Equal((path, 102), (failure.Path, failure.RowId));
        Assert.Contains("TotalTime", failure.Problem);
        Assert.Equal(broken, File.ReadAllText(path));

        // A client row read by id alone reports the same way, and reading it again once mended takes it off the list.
        Write(MyStaticSkillClient.SkillClientPath, "7.json", """{"id":7,"actions":""");
        // Asking for 8 fails because of 7.json: the first lookup reads the whole folder, not just
        // the file asked for.
        Assert.Throws<RowFileException>(() => MyStaticSkillClient.GetData(8));
        Assert.Contains(RowFileFailures.All, f => f.RowId == 7);
        Write(MyStaticSkillClient.SkillClientPath, "7.json", """{"id":7,"actions":"attack"}""");
        // There is no ClearStores in between: an id that failed to load is read from disk again
        // when asked for, and success removes its failure entry.
        Assert.Equal("attack", MyStaticSkillClient.GetData(7)!.actions);
        Assert.DoesNotContain(RowFileFailures.All, f => f.RowId == 7);
    }
}
