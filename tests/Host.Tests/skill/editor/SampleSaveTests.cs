/*
 * Copies the packaged sample assets into the temporary root, takes each skill through loading,
 * parsing into orders and saving, and compares the files before and after. An unedited skill must
 * save to the same bytes, with no file added or lost.
 */
using Host.Skill.Editor.Stores;
using Host.Skill.Editor.Window;

namespace Host.Tests.Skill.Editor;

/// <summary>The sample rows of the application package, opened as the editor script opens them and saved without an edit.</summary>
public class SampleSaveTests : TimelineTestBase
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "content", "SkillEditorAsset");

    /// <summary>
    /// Keys are relative paths, so two snapshots can be matched. Raw bytes make a change of
    /// encoding or line ending count as a difference.
    /// </summary>
    private Dictionary<string, byte[]> Files() => Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(Root, f), File.ReadAllBytes);

    [Fact]
    public void Opening_and_saving_every_sample_skill_without_an_edit_writes_every_row_file_as_it_was()
    {
        foreach (var file in Directory.GetFiles(Assets, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(Assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy without the overwrite flag throws if the target exists, so Root must not
            // already hold these files.
            File.Copy(file, target);
        }
        var before = Files();
        AddEditor();

        MyStaticEffect.ReWriteAll();
        MyStaticSkill.ReWriteAll();
        foreach (var skill in MyStaticSkill.GetSkills())
        {
            skill.Expression = MyStaticSkillClient.GetData(skill.skill_client_id);
            skill.ParseSkillToOrder(true, false);
            Assert.True(SkillSave.Save(skill), string.Join("\n", Errors));
        }

        var after = Files();
        // Comparing the file names first catches added or missing files and keeps the lookup by
        // name below from failing on a missing key.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (file, bytes) in before)
            Assert.True(bytes.AsSpan().SequenceEqual(after[file]), $"{file} changed:\n{System.Text.Encoding.UTF8.GetString(bytes)}\n{System.Text.Encoding.UTF8.GetString(after[file])}");
    }
}
