namespace Host.UI.Controller;

/// <summary>The choices of a controller's default state, as the editor's drop-down lists them.</summary>
public static class StateChoices
{
    public static List<(string Text, int Value)> Of(IEnumerable<string?> notes)
    {
        var choices = new List<(string, int)> { ("-1: None", -1) };
        var i = 0;
        foreach (var note in notes)
        {
            choices.Add((string.IsNullOrEmpty(note) ? i.ToString() : string.Format("{0}: {1}", i, note), i));
            i++;
        }
        return choices;
    }

    /// <summary>The state an index selects: itself within the list, else none (−1).</summary>
    public static int Clamp(int value, int count) => value >= 0 && value < count ? value : -1;
}
