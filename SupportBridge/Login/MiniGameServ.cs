using System.Text;
using System.Text.Json;
using Bridge;
using Bridge.Settings;
using Engine.Platform;
using Engine.Web;

/// <summary>
/// The client of the login gateway: one POST of a <see cref="LoginParams"/> per login, answered by
/// a <see cref="LoginResult"/>. Every login ends in exactly one of its two actions (unless that
/// one is null), on the main thread. Nothing is logged here: the callers log.
/// </summary>
public static class MiniGameServ
{
    /// <summary>The failure text of a login whose frame task ended before the gateway answered.</summary>
    public const string InterruptedMessage = "login interrupted before the gateway answered";

    /// <summary>The failure text of a gateway answer that is not a login result object.</summary>
    public const string NotAResultMessage = "the gateway's answer is not a login result";

    private const string GatePath = "/Server1/Route33010/GetGateUrl";
    private const string IntranetPath = "/GetGateUrl";
    private const int TimeoutSeconds = 15;

    // The serializer's defaults, with public fields taken as members.
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>Logs in with a WeChat login code, always at the gateway of 正式服_Quenby.</summary>
    public static void ServLogin_Wx(string appId, string code, string account, string platform, Action<LoginResult>? successCb, Action<string>? failCb)
    {
        string url = GatewayUrl(CloudServUrl.正式服_Quenby);
        MonoSingleton.Instance.StartTask(ServLogin_IE(appId, code, account, platform, url, successCb, failCb));
    }

    /// <summary>Logs in the editor's account at the gateway that the project configuration names.</summary>
    public static void ServLogin_Editor(string? account, Action<LoginResult>? successCb, Action<string>? failCb)
    {
        string url = GatewayUrl(ProjectSettings.Config.CloudServUrl);
        MonoSingleton.Instance.StartTask(ServLogin_IE(string.Empty, string.Empty, account, "editor", url, successCb, failCb));
    }

    /// <summary>
    /// The gateway address of a server choice: the intranet server takes the short path, the three
    /// hosted gateways the routed one; any value not named is the intranet server.
    /// </summary>
    internal static string GatewayUrl(CloudServUrl server)
    {
        BuildSettings settings = BuildSettings.Current;
        return server switch
        {
            CloudServUrl.正式服_Quenby => Join(settings.LoginGateQuenby, GatePath),
            CloudServUrl.正式服_Ortisa => Join(settings.LoginGateOrtisa, GatePath),
            CloudServUrl.测试服_Tamsk => Join(settings.LoginGateTamsk, GatePath),
            _ => Join(settings.LoginGateIntranet, IntranetPath),
        };
    }

    /// <summary>The JSON text of a login request.</summary>
    internal static string RequestBody(LoginParams login) => JsonSerializer.Serialize(login, Json);

    /// <summary>Reads the gateway's answer; null when it is not a JSON object of a login result.</summary>
    internal static LoginResult? ReadResult(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<LoginResult>(text, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static FrameTask ServLogin_IE(string? appId, string? code, string? account, string? platform, string url, Action<LoginResult>? successCb, Action<string>? failCb)
    {
        var login = new LoginParams { platform = platform, loginAccount = account, appId = appId, code = code, netType = 3 };
        byte[] body = Encoding.UTF8.GetBytes(RequestBody(login));
        // The upload's content type is the request's "Content-Type" header.
        var request = new WebRequest(url, "POST", new DownloadHandler(), new UploadHandler(body, "application/json"))
        {
            Timeout = TimeoutSeconds
        };
        bool ended = false;
        try
        {
            yield return request.Send();

            // Marked before the action runs: an action that throws must not be followed by the other.
            ended = true;
            if (request.Result != WebRequestResult.Success)
            {
                failCb?.Invoke(request.Error ?? string.Empty);
                yield break;
            }

            LoginResult? result = ReadResult(request.Download.Text);
            if (result == null)
            {
                failCb?.Invoke(NotAResultMessage);
            }
            else if (result.code != 0)
            {
                failCb?.Invoke(result.msg!);
            }
            else
            {
                successCb?.Invoke(result);
            }
        }
        finally
        {
            if (!ended)
            {
                // The runner was destroyed (a scene load) mid-login. The callers wait for an
                // outcome; it is delivered next frame, outside the destruction that stopped us.
                request.Abort();
                if (failCb != null)
                {
                    MainThread.Post(() => failCb(InterruptedMessage));
                }
            }
        }
    }

    private static string Join(string host, string path) => host.TrimEnd('/') + path;
}
