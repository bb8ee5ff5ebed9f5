namespace Engine.Net;

/// <summary>How a request ended, for callers that branch on the kind of failure.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: refused, unresolved, timed out, aborted, or a file that could not be read.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status of 400 or more; its body is still in data and text.</summary>
    ProtocolError = 3,
}
