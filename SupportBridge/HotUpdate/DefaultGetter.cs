using System.Globalization;
using Bridge.Adapter.SDK;
using Bridge.Logger;
using Bridge.Settings;
using Engine.Web;

namespace Bridge.HotUpdate;

/// <summary>Fetches the configuration from the resource CDN with one GET per call.</summary>
public class DefaultGetter : Getter
{
    /// <summary>Path and query of the configuration after the CDN host: operating system, version code, local ticks.</summary>
    public const string ServHotUpdateConfigPathFormat = "/Tamsk_Lindora/{0}/{1}/HotUpdateConfig.json?t={2}";

    private const string LogHeader = "HotPathGetter ";

    private const int TimeoutSeconds = 30;

    /// <summary>The configuration's address pattern: the CDN host of the build settings, then <see cref="ServHotUpdateConfigPathFormat"/>.</summary>
    public static string ServHotUpdateConfigUrlFormat => BuildSettings.Current.CdnHost.TrimEnd('/') + ServHotUpdateConfigPathFormat;

    /// <inheritdoc />
    public override FrameTask GetHotPatchJson(int gameVersionCode, Action<string>? successAct, Action<int, string>? failAct)
    {
        // The time stamp only makes every address unique, past any cache on the way.
        string url = string.Format(CultureInfo.InvariantCulture, ServHotUpdateConfigUrlFormat, SDK.OperateSystem, gameVersionCode, DateTime.Now.Ticks);
        TamskLogger.Log(LogHeader, "url : " + url);
        var request = WebRequest.Get(url);
        request.Timeout = TimeoutSeconds;
        request.Send();
        yield return request;

        if (request.Result == WebRequestResult.Success)
        {
            successAct?.Invoke(request.Download.Text);
        }
        else
        {
            failAct?.Invoke((int)request.Result, request.Error ?? string.Empty);
        }
    }
}
