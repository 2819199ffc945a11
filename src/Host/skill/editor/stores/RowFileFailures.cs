using System.Globalization;
using Engine.Loop;

namespace Host.Skill.Editor.Stores;

/// <summary>A row file that could not be read: its path, the row id its name gives, and what is wrong with it (the field, where one is).</summary>
public sealed record RowFileFailure(string Path, int? RowId, string Problem);

/// <summary>
/// The row files the stores could not read, each with its latest failure; a file that reads again leaves the list.
/// The editor window shows them, since the scripts that load the rows go on without the bad ones.
/// </summary>
public static class RowFileFailures
{
    private static readonly List<RowFileFailure> _failures = new();

    static RowFileFailures() => GameLoop.Created += _ => _failures.Clear();

    public static IReadOnlyList<RowFileFailure> All => _failures;

    /// <summary>The row id that a row file's name gives ("{id}.json"), or none.</summary>
    public static int? IdOf(string path) =>
        int.TryParse(System.IO.Path.GetFileNameWithoutExtension(path), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : null;

    internal static void Add(string path, string problem)
    {
        Clear(path);
        _failures.Add(new RowFileFailure(path, IdOf(path), problem));
    }

    internal static void Clear(string path) => _failures.RemoveAll(f => f.Path == path);
}
