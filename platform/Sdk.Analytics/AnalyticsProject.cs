using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Sdk.Analytics;

/// <summary>
/// One initialised project as the callers see it: the identity and super properties that every
/// new event of the project carries. Guarded by the SDK's lock.
/// </summary>
internal sealed class AnalyticsProject
{
    public AnalyticsProject(string appId)
    {
        AppId = appId;
        Key = KeyOf(appId);
    }

    public string AppId { get; }

    /// <summary>Names the project on disk without its app id, which stays out of files.</summary>
    public string Key { get; }

    public string? DistinctId { get; set; }

    public string? AccountId { get; set; }

    public JsonObject SuperProperties { get; } = new();

    public static string KeyOf(string appId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(appId)))[..16];
}
