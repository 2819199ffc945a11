/*
 * Carries a transfer's end from its background thread to WebRequest.Finish, which copies it into
 * the request's public state.
 */
namespace Engine.Net;

/// <summary>What a finished transfer hands to the main thread.</summary>
internal sealed record TransferOutcome(
    WebRequestResult Result,
    int ResponseCode,
    string? Error,
    byte[] Body,
    IReadOnlyDictionary<string, string> Headers)
{
    public static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Code 0 stands for no HTTP status.
    /// </summary>
    public static TransferOutcome ConnectionError(string error) =>
        new(WebRequestResult.ConnectionError, 0, error, [], NoHeaders);
}
