namespace Drills.Tests.Servers;

/// <summary>One request as the drill server saw it.</summary>
public sealed record ServedRequest(string Method, string Path, string? Range, string? IfRange = null, string? UserAgent = null);
