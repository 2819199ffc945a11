using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering.Text;
using Engine.Tasks;
using Lua.Binding;

namespace Host.UI.Emoji;

/// <summary>
/// An emoji text whose spaces do not break lines and whose lines never begin with punctuation: after each build
/// a line that starts with a punctuation mark takes the character before it along, through a line feed.
/// </summary>
[LuaExport]
public class EmojiTextPro : EmojiText
{
    public static string Non_breaking_space = "\u00A0";

    static EmojiTextPro() => StaticDefaults.ResetWithEachLoop(typeof(EmojiTextPro));

    public string strPunctuation = @"\p{P}";
    [LuaHidden] public readonly StringBuilder TempText = new();
    [LuaHidden] public IReadOnlyList<TextLine>? TextLine;

    private Regex? _punctuation;
    private string? _punctuationSource;
    private bool _passScheduled;
    private int _passesInRow;
    private int _linesAtFirstPass;
    private bool _warnedEndless;

    protected override void Awake()
    {
        base.Awake();
        VerticesMarkedDirty += OnTextChange;
    }

    /// <summary>Sets the text again with its plain spaces turned into no-break spaces.</summary>
    public void OnTextChange()
    {
        if (Content.Contains(' ')) text = Content.Replace(" ", Non_breaking_space);
    }

    protected override void FillMesh(Engine.UI.MeshBuilder vh)
    {
        base.FillMesh(vh);
        if (_passScheduled || !IsActiveAndEnabled) return;
        _passScheduled = true;
        StartFrameTask(LineStartsAtEndOfFrame());
    }

    private System.Collections.IEnumerator LineStartsAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        _passScheduled = false;
        MoveLineStarts();
    }

    /// <summary>
    /// One pass over the lines of the last layout. A pass that changes the text lays it out again and runs once
    /// more; the passes in a row stop at the number of lines, since each may only move breaks forward.
    /// </summary>
    public bool MoveLineStarts()
    {
        var lines = CachedTextGenerator.Lines;
        TextLine = lines;
        TempText.Clear().Append(Content);
        var inserted = 0;
        for (var k = 1; k < lines.Count; k++)
        {
            var start = lines[k].StartCharIndex + inserted;
            if (start <= 0 || start >= TempText.Length || !IsPunctuation(TempText[start])) continue;
            var pos = StepBack(start);
            while (pos >= 0 && IsPunctuation(TempText[pos])) pos = StepBack(pos);
            if (pos <= 0 || TempText[pos - 1] == '\n') continue;
            TempText.Insert(pos, '\n');
            inserted++;
        }
        var changed = TempText.ToString();
        if (changed == Content)
        {
            _passesInRow = 0;
            return false;
        }
        if (_passesInRow == 0) _linesAtFirstPass = lines.Count;
        if (++_passesInRow > Math.Max(1, _linesAtFirstPass))
        {
            if (!_warnedEndless) EngineLog.LogWarning($"{GameObject.Name}: the line starts of its text keep moving; left as they are.");
            _warnedEndless = true;
            return false;
        }
        Content = changed;
        return true;
    }

    private int StepBack(int pos)
    {
        if (TempText[pos] == '>')
        {
            for (var i = pos - 1; i > 0; i--)
                if (TempText[i] == '<') return i - 1;
        }
        return pos - 1;
    }

    private bool IsPunctuation(char c)
    {
        if (c is '{' or '}') return false;
        if (c == '>' || c == Non_breaking_space[0]) return true;
        if (_punctuation is null || _punctuationSource != strPunctuation)
        {
            _punctuationSource = strPunctuation;
            try { _punctuation = new Regex(strPunctuation); }
            catch (ArgumentException) { _punctuation = new Regex(@"\p{P}"); }
        }
        return _punctuation.IsMatch(c.ToString());
    }
}
