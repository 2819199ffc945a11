using System.Text;

namespace TestSupport;

/// <summary>A request as the loopback server received it.</summary>
/// <param name="Query">The query string without its leading "?" (empty when there is none).</param>
/// <param name="Form">The form fields in the order sent, when the body is application/x-www-form-urlencoded.</param>
public sealed record RecordedRequest(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    IReadOnlyList<KeyValuePair<string, string>> Form,
    byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    public string? Header(string name) => Headers.GetValueOrDefault(name);
}
