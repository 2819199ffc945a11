namespace Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: unreachable host, reset connection, time-out, abort, missing local file.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above; its body is still delivered.</summary>
    ProtocolError,

    /// <summary>An answer arrived but its body could not be taken in (undecodable, too large).</summary>
    DataProcessingError,
}
