namespace Engine.Web;

/// <summary>How a web request ended; the numbers are the failure codes callers report.</summary>
public enum WebRequestResult
{
    /// <summary>Not done yet.</summary>
    InProgress = 0,

    /// <summary>A success status and the whole body.</summary>
    Success = 1,

    /// <summary>No answer: the host could not be reached, the connection broke, or time ran out.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an error status.</summary>
    ProtocolError = 3,

    /// <summary>The body arrived but could not be turned into what was asked for.</summary>
    DataProcessingError = 4,
}
