namespace TestServers;

/// <summary>One request as the scripted server saw it.</summary>
public sealed record RecordedRequest(string Method, string Path, string Query, string? Range, string? IfRange = null);
