using System.Globalization;
using System.Text;

namespace Host.Skill;

/// <summary>Numbers of cell texts: decimal, invariant, floats in plain notation (no exponent) with the fewest digits that read back.</summary>
internal static class CellText
{
    public static string Of(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Of(float value)
    {
        var shortest = value.ToString("R", CultureInfo.InvariantCulture);
        var e = shortest.IndexOf('E');
        return e < 0 ? shortest : Plain(shortest[..e], int.Parse(shortest[(e + 1)..], CultureInfo.InvariantCulture));
    }

    /// <summary>Moves the point of a mantissa such as "-1.25" by the exponent.</summary>
    private static string Plain(string mantissa, int exponent)
    {
        var negative = mantissa.StartsWith('-');
        var body = negative ? mantissa[1..] : mantissa;
        var point = body.IndexOf('.');
        var digits = point < 0 ? body : body.Remove(point, 1);
        var pointAt = (point < 0 ? body.Length : point) + exponent;
        var text = new StringBuilder(negative ? "-" : "");
        if (pointAt <= 0) text.Append("0.").Append('0', -pointAt).Append(digits);
        else if (pointAt >= digits.Length) text.Append(digits).Append('0', pointAt - digits.Length);
        else text.Append(digits, 0, pointAt).Append('.').Append(digits, pointAt, digits.Length - pointAt);
        return text.ToString();
    }

    /// <summary>The shake list of a client row: each entry "[delay,duration,x,y,rate]", joined with ",".</summary>
    public static string Shakes(List<int[]>? shock)
    {
        if (shock is null) return "";
        var text = new StringBuilder();
        for (var i = 0; i < shock.Count; i++)
        {
            var entry = shock[i];
            if (entry is null || entry.Length < 5)
                throw new FormatException($"shock[{i}] holds {entry?.Length ?? 0} numbers; a shake has 5");
            if (i > 0) text.Append(',');
            text.Append(string.Format(CultureInfo.InvariantCulture, "[{0},{1},{2},{3},{4}]", entry[0], entry[1], entry[2], entry[3], entry[4]));
        }
        return text.ToString();
    }
}
