namespace Launcher.Tools.DevCdn;

/// <summary>One login request that reached the gateway.</summary>
/// <param name="Path">The gateway path it was posted to.</param>
/// <param name="Platform">"wechat" or "editor" from well-behaved clients.</param>
/// <param name="LoginAccount">The account; empty for mini-game logins.</param>
/// <param name="AppId">The mini-game's app id; empty for editor logins.</param>
/// <param name="Code">The mini-game login code; empty for editor logins.</param>
/// <param name="NetType">Always 3 from well-behaved clients.</param>
public sealed record LoginRequest(string Path, string? Platform, string? LoginAccount, string? AppId, string? Code, int NetType);
