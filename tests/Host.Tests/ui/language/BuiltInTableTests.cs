/*
 * Checks the language tables in the test output: each binary table must equal its JSON source, and
 * the Cnft table must hold a non-empty translation for the texts that BootTexts gathers. That scan
 * reads the host's C# files as plain text with regular expressions and takes labels from the boot
 * scene through JsonNodeWalk. It finds them by walking up from the test binaries to the folder
 * holding GameHost.slnx, so the repository must be present when the tests run.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Host.UI.Language;

namespace Host.Tests.UI.Language;

/// <summary>The built-in tables of the application package, against their sources and the texts the boot shows.</summary>
public partial class BuiltInTableTests
{
    private static readonly string PackageLanguage = Path.Combine(AppContext.BaseDirectory, "content", "Language");

    private static Dictionary<string, string> BuiltIn(string code) =>
        Lang.ParseTable(File.ReadAllBytes(Path.Combine(PackageLanguage, code + Lang.TableExtension)));

    [Theory]
    [InlineData("Cnft")]
    [InlineData("CN")]
    public void Each_table_holds_exactly_its_source(string code)
    {
        // Both sides are sorted by key because a dictionary promises no order; reordering the
        // source alone does not fail the test.
        var source = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(PackageLanguage, "src", code + ".json")));
        Assert.True(source!.OrderBy(e => e.Key).SequenceEqual(BuiltIn(code).OrderBy(e => e.Key)),
            $"Language/{code}.bytes differs from src/{code}.json: run tools/build-language-tables.sh");
    }

    [Fact]
    public void The_traditional_chinese_table_covers_every_text_of_the_boot()
    {
        var table = BuiltIn("Cnft");
        var missing = BootTexts().Where(t => !table.TryGetValue(t, out var translated) || translated.Length == 0).ToList();
        Assert.True(missing.Count == 0, "Language/src/Cnft.json lacks: " + string.Join(" | ", missing));
    }

    /// <summary>
    /// The texts the host passes through the lookup (literals, and constants passed by name), and the Chinese texts
    /// of the boot scene's labels. A lookup of anything else cannot be checked here and fails the test.
    /// </summary>
    private static IEnumerable<string> BootTexts()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "GameHost.slnx"))) repo = repo.Parent ?? throw new DirectoryNotFoundException("repository root");
        var sources = Directory.EnumerateFiles(Path.Combine(repo.FullName, "src", "Host"), "*.cs", SearchOption.AllDirectories)
            .Select(file => (File: Path.GetFileName(file), Text: File.ReadAllText(file))).ToList();
        // Constants are grouped by bare name, without their class. If two classes declare the same
        // name with different texts, both values are kept and the table must translate both.
        var constants = sources.SelectMany(s => ConstantText().Matches(s.Text))
            .GroupBy(m => m.Groups[1].Value)
            .ToDictionary(g => g.Key, g => g.Select(m => Regex.Unescape(m.Groups[2].Value)).Distinct().ToList());

        var code = new List<string>();
        var unreadable = new List<string>();
        foreach (var (file, text) in sources)
        {
            foreach (Match call in LookupCall().Matches(text))
            {
                var argument = Argument(text, call.Index + call.Length);
                // Cutting the quotes and unescaping gives the run-time text, which is the table's
                // key. A concatenation such as "a" + "b" has bare quotes inside, so it is no
                // literal and ends up among the unreadable calls.
                if (Literal().IsMatch(argument)) code.Add(Regex.Unescape(argument[1..^1]));
                else if (QualifiedName().IsMatch(argument) && constants.TryGetValue(argument.Split('.')[^1], out var values)) code.AddRange(values);
                else unreadable.Add($"{file}: LangUtilText.Get({argument})");
            }
        }
        // Asserted after the whole scan, so one failing run lists each offending call.
        Assert.True(unreadable.Count == 0, "pass a literal or a string constant to the lookup: " + string.Join(" | ", unreadable));

        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(repo.FullName, "content", "scenes", "Boot.scene.json")))!;
        // Only labels with at least one non-ASCII character are kept; a label such as "OK" needs
        // no translation.
        var labels = scene.DescendantsNamed("Content").Where(t => t.Any(c => c > 127));
        // The lower bound keeps a scan that matches nothing, say after a rename of the lookup,
        // from passing with an empty list.
        return code.Concat(labels).Distinct().ToList() is { Count: > 10 } all ? all : throw new InvalidDataException("too few boot texts found");
    }

    /// <summary>The call's argument text, from just after its opening bracket to the matching closing one.</summary>
    private static string Argument(string text, int start)
    {
        // The opening bracket lies before start, so depth begins at 1. For F(")")) the inner
        // bracket raises it to 2, the quoted one is ignored, and the last one brings it to 0,
        // giving F(")").
        var depth = 1;
        var inString = false;
        for (var i = start; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                // Skips the escaped character, so that \" does not end the string.
                if (c == '\\') i++;
                else if (c == '"') inString = false;
            }
            else if (c == '"') inString = true;
            else if (c == '(') depth++;
            else if (c == ')' && --depth == 0) return text[start..i].Trim();
        }
        throw new InvalidDataException("unbalanced lookup call");
    }

    [GeneratedRegex(@"LangUtilText\.Get\(")]
    private static partial Regex LookupCall();

    /// <summary>
    /// Matches only a constant set to one ordinary quoted literal; a verbatim or concatenated one
    /// is not collected, and a lookup through it is reported as unreadable.
    /// </summary>
    [GeneratedRegex("""const\s+string\s+(\w+)\s*=\s*"((?:[^"\\]|\\.)*)"\s*;""")]
    private static partial Regex ConstantText();

    [GeneratedRegex("""^"(?:[^"\\]|\\.)*"$""")]
    private static partial Regex Literal();

    [GeneratedRegex(@"^[A-Za-z_][\w.]*$")]
    private static partial Regex QualifiedName();
}

/// <summary>
/// A JSON null is a null node and is skipped. A member of the wanted name whose value is not text
/// is searched further instead of being returned.
/// </summary>
internal static class JsonNodeWalk
{
    /// <summary>Every text value of a member of that name, at any depth.</summary>
    public static IEnumerable<string> DescendantsNamed(this JsonNode node, string name) => node switch
    {
        JsonObject o => o.SelectMany(p => p.Key == name && p.Value is JsonValue v && v.TryGetValue<string>(out var s)
            ? [s] : p.Value is null ? [] : p.Value.DescendantsNamed(name)),
        JsonArray a => a.SelectMany(e => e is null ? [] : e.DescendantsNamed(name)),
        _ => [],
    };
}
