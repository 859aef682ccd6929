namespace Mirelune.Engine.Net;

public enum HttpRequestResult
{
    InProgress,
    Success,

    /// <summary>No connection, name not resolved, interrupted, timed out.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,

    /// <summary>The body arrived but could not be turned into what was asked for (an image, a file).</summary>
    DataProcessingError,
}
