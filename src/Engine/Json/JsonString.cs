/*
 * Walks the string once, one UTF-16 unit at a time, appending to the caller's builder and
 * returning that same builder so calls can be chained.
 */
using System.Globalization;
using System.Text;

namespace Engine.Json;

/// <summary>Writes a string as a JSON string literal, escaping only what JSON requires, so that text stays readable.</summary>
public static class JsonString
{
    public static StringBuilder AppendQuoted(StringBuilder text, string s)
    {
        text.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                case < ' ': text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                // Surrogate halves pass through in order, so a pair stays intact.
                default: text.Append(c); break;
            }
        }
        return text.Append('"');
    }
}
