using Engine.Web;

namespace Bridge.HotUpdate;

/// <summary>Why the server's configuration could not be had or used, in the kinds a player is told apart.</summary>
public enum ManifestFailureCause
{
    /// <summary>Not said by the getter.</summary>
    Unknown,

    /// <summary>The server cannot be reached (no network, refused, a name that does not resolve).</summary>
    Unreachable,

    /// <summary>No answer in time.</summary>
    TimedOut,

    /// <summary>The connection broke.</summary>
    ConnectionBroken,

    /// <summary>The secure connection was refused: the certificate is untrusted, for another name, or expired.</summary>
    UntrustedConnection,

    /// <summary>The server has no such file (404, 410): a release not (yet) there.</summary>
    NotOnServer,

    /// <summary>The server answered with another error status, or a redirect that is not followed.</summary>
    ServerError,

    /// <summary>The configuration carries no signature: a release being uploaded.</summary>
    Unsigned,

    /// <summary>Signed, but by none of the package's keys: this build is too old for the live release.</summary>
    UntrustedKey,

    /// <summary>Older than the installed release.</summary>
    OlderRelease,

    /// <summary>The text is no usable configuration.</summary>
    Unusable,
}

/// <summary>A failed fetch: the failure kind's code (2 connection, 3 protocol, 4 data processing), the technical text for the log, and the cause.</summary>
public sealed record ManifestFailure(int Code, string Text, ManifestFailureCause Cause)
{
    /// <summary>The failure of a request, by its result and cause.</summary>
    public static ManifestFailure Of(WebRequest request) => new((int)request.Result, request.Error ?? string.Empty, CauseOf(request));

    private static ManifestFailureCause CauseOf(WebRequest request) => request.Failure switch
    {
        WebFailure.Unreachable or WebFailure.NameNotResolved => ManifestFailureCause.Unreachable,
        WebFailure.TimedOut => ManifestFailureCause.TimedOut,
        WebFailure.UntrustedConnection => ManifestFailureCause.UntrustedConnection,
        WebFailure.ErrorStatus when request.ResponseCode is 404 or 410 => ManifestFailureCause.NotOnServer,
        WebFailure.ErrorStatus or WebFailure.Refused => ManifestFailureCause.ServerError,
        WebFailure.Unusable => ManifestFailureCause.Unusable,
        _ => ManifestFailureCause.ConnectionBroken,
    };
}
