using Bridge.Logger;
using Engine;
using Engine.Data;

namespace Bridge.Settings;

/// <summary>
/// The settings of one build: which platform SDK adapter runs, the credentials and ids of the outside
/// services, the server addresses and the archive password. They come from the package's
/// "Configs/BuildSettings" resource, which the application may override before first use; none of
/// them is ever written to the log.
/// </summary>
public sealed class BuildSettings : DataAsset
{
    /// <summary>The resource path of the settings file.</summary>
    public const string AssetPath = "Configs/BuildSettings";

    /// <summary>The platform SDK adapter of this desktop build unless the settings name another.</summary>
    public const string DefaultSdkAdapter = "SDK_Android_Taptap";

    private static readonly HostSlot<BuildSettings?> Installed = new();

    /// <summary>
    /// The class name of the platform SDK adapter that the build installs: "SDK_Android_Taptap",
    /// "SDK_Editor" or "SDK_Empty"; "SDK_Android" and "SDK_WeChat_Tamsk" wait for a native or
    /// mini-game side that this build does not have.
    /// </summary>
    public string SdkAdapter = DefaultSdkAdapter;

    /// <summary>The resource CDN, scheme and host (and port), without a path.</summary>
    public string CdnHost = string.Empty;

    /// <summary>The password of the resource pack archives.</summary>
    public string ZipPassword = string.Empty;

    /// <summary>The game's TapTap client id: 18 lowercase letters and digits.</summary>
    public string TapTapClientId = string.Empty;

    /// <summary>The game's TapTap client token: 40 letters and digits.</summary>
    public string TapTapClientToken = string.Empty;

    /// <summary>The analytics project app id: 32 lowercase hexadecimal digits.</summary>
    public string AnalyticsAppId = string.Empty;

    /// <summary>The analytics receiver: scheme and host, without a path.</summary>
    public string AnalyticsReceiverUrl = string.Empty;

    /// <summary>The game's application id with the ad SDK.</summary>
    public string AdAppId = string.Empty;

    /// <summary>The placement id of the rewarded video.</summary>
    public string RewardedVideoPlacementId = string.Empty;

    /// <summary>The placement id of the interstitial ad.</summary>
    public string InterstitialPlacementId = string.Empty;

    /// <summary>The placement id of the native ad.</summary>
    public string NativeAdPlacementId = string.Empty;

    /// <summary>The placement id of the banner ad.</summary>
    public string BannerPlacementId = string.Empty;

    /// <summary>
    /// Seconds a download may go without progress (fewer than a kilobyte a second) before it fails;
    /// also the time-out of the request for an archive's tail.
    /// </summary>
    public double DownloadStallSeconds = 20;

    /// <summary>
    /// Archives of at least this many megabytes are unpacked while they download (their central
    /// directory read from their tail, fetched by range requests beside the download); smaller ones
    /// once complete, since a smaller archive arrives in about the time its tail's request takes. 0
    /// streams every one.
    /// </summary>
    public double StreamingUnpackFromMB = 1;

    /// <summary>The intranet login server, "http://ADDRESS:33010" on a device build.</summary>
    public string LoginGateIntranet = string.Empty;

    /// <summary>The first production gateway, "https://HOST".</summary>
    public string LoginGateQuenby = string.Empty;

    /// <summary>The second production gateway, "https://HOST".</summary>
    public string LoginGateOrtisa = string.Empty;

    /// <summary>The test gateway, "https://HOST".</summary>
    public string LoginGateTamsk = string.Empty;

    /// <summary>
    /// Whether the game's in-game debugger (the 调试 button and F1) is there. Off in a player
    /// build: it shows the data folder and can delete progress and packs.
    /// </summary>
    public bool GameDebugger;

    /// <summary>
    /// The settings of this run: the ones installed by <see cref="Use"/>, else the package's file,
    /// read on first use.
    /// </summary>
    public static BuildSettings Current => Installed.Value ??= Load();

    /// <summary>
    /// Reads the package's settings file. A missing or unreadable file is logged and gives the
    /// built-in defaults, which hold no credentials and no addresses.
    /// </summary>
    public static BuildSettings Load()
    {
        BuildSettings? loaded = BuiltinResources.Load<BuildSettings>(AssetPath);
        if (loaded != null)
        {
            return loaded;
        }

        TamskLogger.Error(nameof(BuildSettings), $"The build settings \"{AssetPath}\" are missing or unreadable; the defaults are used.");
        return new BuildSettings();
    }

    /// <summary>The settings that hold a server address the launcher sends requests to.</summary>
    public static IReadOnlyList<string> ServerAddressSettings { get; } =
    [
        nameof(CdnHost), nameof(AnalyticsReceiverUrl), nameof(LoginGateIntranet), nameof(LoginGateQuenby), nameof(LoginGateOrtisa), nameof(LoginGateTamsk),
    ];

    /// <summary>
    /// What is wrong with the server addresses, naming the first setting at fault; null when every one
    /// is an https:// address or has a loopback host (a server on this machine). An empty setting
    /// names no server and passes.
    /// </summary>
    public string? FindInsecureAddress()
    {
        foreach (string name in ServerAddressSettings)
        {
            string value = (string)typeof(BuildSettings).GetField(name)!.GetValue(this)!;
            if (value.Length == 0)
            {
                continue;
            }

            if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? address) || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
            {
                return $"The build setting {name} ('{value}') is not an absolute https:// address.";
            }

            if (address.Scheme == Uri.UriSchemeHttp && !address.IsLoopback)
            {
                return $"The build setting {name} ('{value}') uses http:// for the host '{address.Host}': only a loopback host may be reached without TLS; use https://.";
            }
        }

        return null;
    }

    /// <summary>Installs the settings of this run (the package's file with the overrides applied).</summary>
    public static void Use(BuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Installed.Value = settings;
    }
}
