namespace Orv.Engine.Http;

/// <summary>The outcome kind of a <see cref="WebRequest"/>.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>The server answered with a 2xx status and the whole body arrived (and, for a bundle, it opened).</summary>
    Success,

    /// <summary>No answer: the host was not reached, the connection broke, or the time-out passed.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (not 2xx); the body, if any, is in <see cref="WebRequest.Data"/>.</summary>
    ProtocolError,

    /// <summary>The body arrived but could not be processed (a bundle download whose bytes are no valid bundle).</summary>
    DataProcessingError,
}
