namespace TestSupport;

/// <summary>One request as the loopback server received it, body included.</summary>
public sealed record RecordedRequest(string Method, string Path, string Query, string? Range, string? IfRange, string? UserAgent, string? ContentType, byte[] Body)
{
    /// <summary>The path with its query ("/a?b=1").</summary>
    public string PathAndQuery => Path + Query;

    /// <summary>Whether it asks for a file's tail (a suffix range, "bytes=-N").</summary>
    public bool IsTail => Range?.StartsWith("bytes=-", StringComparison.Ordinal) == true;

    /// <summary>The body read as UTF-8.</summary>
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
}
