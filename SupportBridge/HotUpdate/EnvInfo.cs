namespace Bridge.HotUpdate;

/// <summary>Where the hot-patch interface runs.</summary>
public class EnvInfo
{
    /// <summary>The interface's path.</summary>
    public string? cgi;

    /// <summary>The interface's host.</summary>
    public string? host;

    /// <summary>The signing secret.</summary>
    public string? secret;

    /// <summary>Stores the three values in order.</summary>
    public EnvInfo(string? cgi, string? host, string? secret)
    {
        this.cgi = cgi;
        this.host = host;
        this.secret = secret;
    }
}
