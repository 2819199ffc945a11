/*
 * Runs the packaged sample rows through the real readers and writers. File names are listed
 * relative to the asset folder, and the folder part selects the row type through RowTypes. The
 * tests then check three things: that each row writes back to the same text, that the index files
 * match the rows beside them, and that two sample skills give the expected export columns.
 */
using Engine.Json;
using Host.Skill;
using Host.Skill.Editor.Stores;

namespace Host.Tests.Skill;

/// <summary>The sample rows of the application package.</summary>
public class SampleRowTests : SkillTestBase
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "content", "SkillEditorAsset");

    // The design-table export and, beside it, the rows as the editor saves them.
    private static readonly Dictionary<string, Type> RowTypes = new()
    {
        ["Effect"] = typeof(EffectData),
        ["SKill"] = typeof(SkillData),
        ["Effect/ExcelData"] = typeof(EffectData),
        ["Model/ExcelData"] = typeof(ModelData),
        ["SKill/ExcelData"] = typeof(SkillData),
        ["SKillClient"] = typeof(SkillDataExpression),
    };

    /// <summary>
    /// Sorted ordinally so the test cases do not depend on the order in which the file system lists
    /// files.
    /// </summary>
    public static TheoryData<string> RowFiles => new(RowTypes.Keys.SelectMany(folder =>
        Directory.GetFiles(Path.Combine(Assets, folder), "*.json").Select(f => $"{folder}/{Path.GetFileName(f)}")).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(RowFiles))]
    public void Every_sample_row_reads_back_to_its_bytes(string file)
    {
        var folder = Path.GetDirectoryName(file)!;
        var text = File.ReadAllText(Path.Combine(Assets, file));
        var row = FieldJson.Read(text, RowTypes[folder]);

        // The shake list takes its own parsing step, and saving is what puts it back into the
        // text, so client rows are compared through a saved file. The base class points
        // SkillClientPath at a temporary folder, which keeps the samples untouched.
        if (row is SkillDataExpression client)
        {
            client.ParseShocks(text);
            client.SaveSkillClientData();
            text = File.ReadAllText(Path.Combine(Assets, file));
            Assert.Equal(text, File.ReadAllText(Path.Combine(MyStaticSkillClient.SkillClientPath, Path.GetFileName(file))));
        }
        else Assert.Equal(text, FieldJson.Write(row));
        // The file name must equal the row's id, since other rows and the savers find a file by
        // it.
        Assert.Equal(Path.GetFileNameWithoutExtension(file), IdOf(row).ToString());
    }

    /// <summary>
    /// Rows arrive as object, so the id is read by field name; a row type without an int field of
    /// that name fails the test here.
    /// </summary>
    private static int IdOf(object row) => (int)row.GetType().GetField("id")!.GetValue(row)!;

    [Theory]
    [InlineData("Effect/ExcelData", "effects_name")]
    [InlineData("Model/ExcelData", "name")]
    [InlineData("SKill/ExcelData", "name_preview")]
    public void The_record_index_files_list_the_sample_rows(string folder, string nameField)
    {
        var names = new Dictionary<int, string>();
        // The index text follows the order in which names are added, so the files are taken in
        // ordinal order, where "10.json" comes before "9.json".
        foreach (var file in Directory.GetFiles(Path.Combine(Assets, folder), "*.json").Order(StringComparer.Ordinal))
        {
            var row = FieldJson.Read(File.ReadAllText(file), RowTypes[folder]);
            names[IdOf(row)] = (string)row.GetType().GetField(nameField)!.GetValue(row)!;
        }
        Assert.Equal(FormatUtil.CovertDictionary(names), File.ReadAllText(Path.Combine(Assets, folder, "Record.txt")));
    }

    [Fact]
    public void The_sample_skills_give_their_columns_from_their_client_rows_and_effects()
    {
        // The effect store is static and starts empty for each test, so it is filled before any
        // skill is asked for its columns.
        foreach (var file in Directory.GetFiles(Path.Combine(Assets, "Effect/ExcelData"), "*.json"))
        {
            var effect = FieldJson.Read<EffectData>(File.ReadAllText(file));
            MyStaticEffect.EffectDataDic[effect.id] = effect;
        }
        // Joins a skill to its client row through skill_client_id, then adds the shakes from the
        // same client text.
        SkillData Skill(int id)
        {
            var skill = FieldJson.Read<SkillData>(File.ReadAllText(Path.Combine(Assets, $"SKill/ExcelData/{id}.json")));
            var text = File.ReadAllText(Path.Combine(Assets, $"SKillClient/{skill.skill_client_id}.json"));
            skill.Expression = FieldJson.Read<SkillDataExpression>(text);
            skill.Expression.ParseShocks(text);
            return skill;
        }

        var melee = Skill(101).GetSave2ExcelStruct();
        var ranged = Skill(102).GetSave2ExcelStruct();

        Assert.Equal(("普攻", "attack01", "1001", "1002"), (melee[2], melee[5], melee[8], melee[45]));
        // Key 66 carries the shake list, as the ranged skill shows below; for skill 101 the key is
        // absent rather than empty.
        Assert.False(melee.ContainsKey(66));
        Assert.Equal(("火球", "2001", "2002", "200", "500"), (ranged[2], ranged[8], ranged[14], ranged[11], ranged[17]));
        Assert.Equal("[[100,300,5,5,30],[400,200,5,5,30]]", ranged[66]);
        Assert.Empty(Errors);
    }
}
