using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Loop;
using Engine.Platform;

namespace Host.Skill.Editor.Util;

/// <summary>Small search, grid, comparison and copy helpers of the editor.</summary>
public static partial class LogicUtil
{
    public delegate T ComparerCallback<T>(T first, T second);

    /// <summary>How long one search may take before it gives up: the pattern is the user's own text.</summary>
    public static TimeSpan SearchTimeout { get; set; } = TimeSpan.FromMilliseconds(200);

    static LogicUtil() => StaticDefaults.ResetWithEachLoop(typeof(LogicUtil));

    /// <summary>
    /// The names whose id (in decimal) or name the pattern matches, by ascending id. A pattern that is not a
    /// regular expression, or one that takes too long, logs why and finds nothing.
    /// </summary>
    public static string[] GetArrayInSearchDic(Dictionary<int, string> dic, string pattern)
    {
        ArgumentNullException.ThrowIfNull(dic);
        try
        {
            var regex = new Regex(pattern ?? "", RegexOptions.None, SearchTimeout);
            var ids = new List<int>();
            foreach (var (id, name) in dic)
                if (regex.IsMatch(id.ToString(CultureInfo.InvariantCulture)) || regex.IsMatch(name ?? "")) ids.Add(id);
            ids.Sort();
            return ids.Select(id => dic[id]).ToArray();
        }
        catch (RegexMatchTimeoutException)
        {
            EngineLog.LogError($"搜索“{pattern}”超时，请换一个更简单的写法");
        }
        catch (ArgumentException e)
        {
            EngineLog.LogError($"搜索“{pattern}”不是有效的正则表达式：{e.Message}");
        }
        return [];
    }

    public static int GetCoverNum(int index, int rcNum, int centerNum)
    {
        if (centerNum == 0 || index <= centerNum) return index;
        var q = BlockOf(index, rcNum);
        return index - rcNum + (rcNum - centerNum) * (q - centerNum / rcNum);
    }

    public static int GetIndexCol(int index, int rcNum, int centerNum)
    {
        var i = GetCoverNum(index, rcNum, centerNum);
        return (i - 1) % rcNum + BlockOf(i, rcNum);
    }

    public static int GetIndexRow(int index, int rcNum, int centerNum)
    {
        var i = GetCoverNum(index, rcNum, centerNum);
        var a = (float)i / rcNum;
        return (int)MathF.Ceiling(a) * rcNum - i + BlockOf(i, rcNum);
    }

    // The floor of the single-precision quotient, less one on a multiple of rcNum: the block a position lies in.
    private static int BlockOf(int i, int rcNum)
    {
        var q = (int)MathF.Floor((float)i / rcNum);
        return i % rcNum == 0 ? q - 1 : q;
    }

    /// <summary>The name without role words and without a bracketed tail.</summary>
    public static string ExtractOriginName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var word in (string[])["主角女", "主角男", "道兵", "伙伴"]) name = name.Replace(word, "", StringComparison.Ordinal);
        var bracket = name.IndexOf('【', StringComparison.Ordinal);
        return bracket >= 1 ? name[..bracket] : name;
    }
}
