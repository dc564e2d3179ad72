using System.Globalization;
using Bridge.Adapter.SDK;
using Bridge.Logger;
using Bridge.Settings;
using Engine;
using Engine.CodeLoading;
using Engine.Tasks;
using Engine.Web;

namespace Bridge.HotUpdate;

/// <summary>Fetches the configuration from the resource CDN with one GET per call.</summary>
public class DefaultGetter : Getter
{
    /// <summary>Path and query of the configuration after the CDN host: operating system, version code, local ticks.</summary>
    public const string ServHotUpdateConfigPathFormat = "/Tamsk_Lindora/{0}/{1}/HotUpdateConfig.json?t={2}";

    private const string LogHeader = "HotPathGetter ";

    private const int TimeoutSeconds = 30;

    private const string Unusable = "the server's configuration cannot be used: ";

    private static readonly HostSlot<bool> ToldUnchecked = new();

    /// <summary>The configuration's address pattern: the CDN host of the build settings, then <see cref="ServHotUpdateConfigPathFormat"/>.</summary>
    public static string ServHotUpdateConfigUrlFormat => BuildSettings.Current.CdnHost.TrimEnd('/') + ServHotUpdateConfigPathFormat;

    /// <inheritdoc />
    public override FrameTask GetHotPatchJson(int gameVersionCode, Action<string>? successAct, Action<int, string>? failAct) =>
        FetchManifest(gameVersionCode, successAct, failure => failAct?.Invoke(failure.Code, failure.Text));

    /// <inheritdoc />
    public override FrameTask FetchManifest(int gameVersionCode, Action<string>? successAct, Action<ManifestFailure>? failAct)
    {
        // The time stamp only makes every address unique, past any cache on the way.
#pragma warning disable RS0030 // The address's time stamp is the local time of the request.
        string url = string.Format(CultureInfo.InvariantCulture, ServHotUpdateConfigUrlFormat, SDK.OperateSystem, gameVersionCode, DateTime.Now.Ticks);
#pragma warning restore RS0030
        TamskLogger.Log(LogHeader, "url : " + url);
        var request = WebRequest.Get(url);
        request.Timeout = TimeoutSeconds;
        request.Send();
        yield return request;

        if (request.Result != WebRequestResult.Success)
        {
            failAct?.Invoke(ManifestFailure.Of(request));
            yield break;
        }

        TrustedKeys keys = SignedManifest.TrustedKeys;
        if (keys.IsEmpty)
        {
            if (!ToldUnchecked.Value)
            {
                ToldUnchecked.Value = true;
                TamskLogger.Warning(LogHeader, "the package carries no release key: the server's configuration is taken unsigned.");
            }

            successAct?.Invoke(request.Download.Text);
            yield break;
        }

        // The signature covers the bytes as served; nothing of them is read before it holds.
        byte[] manifest = request.Download.Data;
        var signatureRequest = WebRequest.Get(SignedManifest.SignatureUrl(url));
        signatureRequest.Timeout = TimeoutSeconds;
        signatureRequest.Send();
        yield return signatureRequest;

        byte[]? signature = null;
        if (signatureRequest.Result == WebRequestResult.Success)
        {
            signature = signatureRequest.Download.Data;
        }
        else if (signatureRequest.ResponseCode is not (404 or 410))
        {
            // No answer about the signature, only a failure to get one: a retry may get it.
            failAct?.Invoke(ManifestFailure.Of(signatureRequest));
            yield break;
        }

        // The check hashes the whole manifest, so it runs beside the frames, not in one.
        var cached = CachedManifest.ReadAsync();
        var checking = cached.ContinueWith(
            read =>
            {
                string? found = SignedManifest.FindProblem(keys, manifest, signature, read.Result.Text, out string? by, out int at);
                return (Problem: found, Signer: by, Sequence: at);
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        yield return new WaitUntil(() => checking.IsCompleted);
        var (problem, signer, sequence) = checking.GetAwaiter().GetResult();
        if (problem != null)
        {
            if (signature == null)
            {
                problem += $" ({signatureRequest.Error})";
            }

            var cause = signature == null || signature.Length == 0 ? ManifestFailureCause.Unsigned
                : signer == null ? ManifestFailureCause.UntrustedKey
                : ManifestFailureCause.OlderRelease;
            failAct?.Invoke(new ManifestFailure((int)WebRequestResult.DataProcessingError, Unusable + problem, cause));
            yield break;
        }

        TamskLogger.Log(LogHeader, $"release sequence {sequence}, signed with the key {signer}.");
        successAct?.Invoke(request.Download.Text);
    }
}
