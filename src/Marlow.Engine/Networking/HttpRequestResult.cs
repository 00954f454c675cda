namespace Marlow.Engine.Networking;

/// <summary>How a request ended.</summary>
public enum HttpRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>The whole body arrived with a status below 400.</summary>
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, the time-out passed, the request was
    /// aborted, or a local file could not be read.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,

    /// <summary>The answer arrived but its download handler could not store or decode it.</summary>
    DataProcessingError,
}
