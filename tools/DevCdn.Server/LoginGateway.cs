using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Launcher.Tools.DevCdn;

/// <summary>
/// The login gateway of a dev setup: it checks a login request's form and answers every well-formed
/// one with success and the address of the game server. Safe to call from any thread.
/// </summary>
public sealed class LoginGateway
{
    /// <summary>The gateway path of the production and test gateways.</summary>
    public const string GatewayPath = "/Server1/Route33010/GetGateUrl";

    /// <summary>The gateway path of the intranet login server.</summary>
    public const string IntranetPath = "/GetGateUrl";

    /// <summary>The only network type clients send.</summary>
    public const int NetType = 3;

    private readonly object gate = new();
    private readonly List<LoginRequest> requests = new();

    /// <summary>Every well-formed login request received so far, in order of arrival.</summary>
    public IReadOnlyList<LoginRequest> Requests
    {
        get
        {
            lock (gate)
            {
                return requests.ToArray();
            }
        }
    }

    /// <summary>
    /// The answer to one request body: the login result's JSON text, or null when the body is not a
    /// login request at all (not a JSON object, or a member of the wrong type), which the caller
    /// answers with an HTTP error.
    /// </summary>
    /// <param name="path">The path the request came to, recorded with it.</param>
    /// <param name="body">The request body.</param>
    /// <param name="gameServerUrl">The game server address of a successful login.</param>
    public string? Answer(string path, string body, string gameServerUrl)
    {
        JsonObject? json;
        try
        {
            json = JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }

        if (json == null
            || !TryText(json, "platform", out string? platform)
            || !TryText(json, "loginAccount", out string? account)
            || !TryText(json, "appId", out string? appId)
            || !TryText(json, "code", out string? code)
            || json["netType"] is not JsonValue netTypeValue
            || !netTypeValue.TryGetValue(out int netType))
        {
            return null;
        }

        lock (gate)
        {
            requests.Add(new LoginRequest(path, platform, account, appId, code, netType));
        }

        if (netType != NetType)
        {
            return Refusal(1, $"netType {netType} is not supported");
        }

        return platform switch
        {
            "editor" when string.IsNullOrEmpty(account) => Refusal(2, "loginAccount is empty"),
            "editor" => Success(gameServerUrl, openId: null),
            "wechat" when string.IsNullOrEmpty(code) => Refusal(3, "code is empty"),
            "wechat" => Success(gameServerUrl, OpenIdOf(appId, code)),
            _ => Refusal(4, $"platform '{platform}' is not supported"),
        };
    }

    // A stable stand-in for the id that the mini-game platform would give the player.
    private static string OpenIdOf(string? appId, string code)
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes((appId ?? string.Empty) + "\n" + code));
        return "dev-" + Convert.ToHexStringLower(digest.AsSpan(0, 12));
    }

    private static string Success(string gameServerUrl, string? openId)
    {
        var server = new Uri(gameServerUrl);
        return Result(0, "ok", gameServerUrl, server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), server.Host, openId);
    }

    private static string Refusal(int code, string message) => Result(code, message, null, null, null, null);

    // Members in the order of the client's result record, nulls written out.
    private static string Result(int code, string msg, string? loginUrl, string? loginPort, string? loginIp, string? openId) => new JsonObject
    {
        ["code"] = code,
        ["msg"] = msg,
        ["loginUrl"] = loginUrl,
        ["loginPort"] = loginPort,
        ["loginIP"] = loginIp,
        ["openid"] = openId,
    }.ToJsonString();

    // A member that is missing or null reads as null; any other type is malformed.
    private static bool TryText(JsonObject json, string key, out string? value)
    {
        value = null;
        JsonNode? node = json[key];
        if (node == null)
        {
            return true;
        }

        return node is JsonValue text && text.TryGetValue(out value);
    }
}
