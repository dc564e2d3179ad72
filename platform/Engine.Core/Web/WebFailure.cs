namespace Engine.Web;

/// <summary>Why a web request failed, finer than its <see cref="WebRequestResult"/>: what a caller tells a user.</summary>
public enum WebFailure
{
    /// <summary>Not failed (yet).</summary>
    None,

    /// <summary>The host refused the connection or could not be reached.</summary>
    Unreachable,

    /// <summary>The host's name could not be resolved.</summary>
    NameNotResolved,

    /// <summary>No answer in time.</summary>
    TimedOut,

    /// <summary>The connection broke while the answer arrived.</summary>
    ConnectionBroken,

    /// <summary>The secure connection was refused: the server's certificate is untrusted, for another name, or expired.</summary>
    UntrustedConnection,

    /// <summary>The server answered with an error status (<see cref="WebRequest.ResponseCode"/> says which).</summary>
    ErrorStatus,

    /// <summary>The address, a redirect or the protocol is not one that is followed.</summary>
    Refused,

    /// <summary>The answer arrived but could not be used.</summary>
    Unusable,

    /// <summary>The request was aborted by its owner.</summary>
    Aborted,
}
