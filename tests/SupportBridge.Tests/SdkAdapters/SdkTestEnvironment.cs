using System.Text.Json.Nodes;
using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Engine.Testing;

namespace SupportBridge.Tests.SdkAdapters;

/// <summary>
/// A headless host with a project configuration and build settings of the test's choosing; the
/// host is a fresh world for every holder of the SDK layer.
/// </summary>
internal sealed class SdkTestEnvironment : IDisposable
{
    /// <summary>Build settings that point nowhere real; a test replaces what it needs.</summary>
    public static readonly IReadOnlyDictionary<string, string> TestSettings = new Dictionary<string, string>
    {
        ["SdkAdapter"] = "SDK_Android_Taptap",
        ["TapTapClientId"] = "abcdefghij01234567",
        ["TapTapClientToken"] = "ABCDEFGHIJabcdefghij0123456789KLMNOPklmn",
        ["AnalyticsAppId"] = "0123456789abcdef0123456789abcdef",
        ["AnalyticsReceiverUrl"] = "http://127.0.0.1:9",
        ["AdAppId"] = "app-from-settings",
        ["RewardedVideoPlacementId"] = "rv-from-settings",
        ["InterstitialPlacementId"] = "in-from-settings",
        ["NativeAdPlacementId"] = "na-from-settings",
        ["BannerPlacementId"] = "bn-from-settings",
        ["LoginGateIntranet"] = "http://127.0.0.1:9/intranet",
        ["LoginGateQuenby"] = "http://127.0.0.1:9/quenby",
        ["LoginGateOrtisa"] = "http://127.0.0.1:9/ortisa",
        ["LoginGateTamsk"] = "http://127.0.0.1:9/tamsk",
    };

    private readonly string resources;

    public SdkTestEnvironment(IReadOnlyDictionary<string, string>? settings = null, Action<JsonObject>? config = null)
    {
        resources = Path.Combine(Path.GetTempPath(), "sdk-test-resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(resources, "Configs"));

        var configJson = new JsonObject
        {
            ["GameName"] = "Tamsk_Lindora",
            ["PlatformEnv"] = "TaptapAndroid",
            ["GameVersion_L"] = 1,
            ["GameVersion_M"] = 2,
            ["GameVersion_R"] = 3,
            ["GameAccount"] = "a1",
            ["CloudServUrl"] = 0,
        };
        config?.Invoke(configJson);
        File.WriteAllText(Path.Combine(resources, "Configs", "ProjectConfig.json"), configJson.ToJsonString());

        var settingsJson = new JsonObject();
        foreach (var (key, value) in settings ?? TestSettings)
        {
            settingsJson[key] = value;
        }

        File.WriteAllText(Path.Combine(resources, "Configs", "BuildSettings.json"), settingsJson.ToJsonString());
        Host = new TestHost(resourcesFolder: resources);
    }

    public TestHost Host { get; }

    /// <summary>The test settings with some values replaced.</summary>
    public static Dictionary<string, string> SettingsWith(params (string Key, string Value)[] changes)
    {
        var settings = new Dictionary<string, string>(TestSettings);
        foreach (var (key, value) in changes)
        {
            settings[key] = value;
        }

        return settings;
    }

    /// <summary>Every login gateway of the settings on <paramref name="baseUrl"/>, each under a path of its own.</summary>
    public static (string Key, string Value)[] GatewaysAt(string baseUrl) =>
    [
        ("LoginGateIntranet", baseUrl + "/intranet"),
        ("LoginGateQuenby", baseUrl + "/quenby"),
        ("LoginGateOrtisa", baseUrl + "/ortisa"),
        ("LoginGateTamsk", baseUrl + "/tamsk"),
    ];

    /// <summary>Writes an empty scene of that name, for a test to load.</summary>
    public void WriteEmptyScene(string name)
    {
        Directory.CreateDirectory(Path.Combine(resources, "Scenes"));
        File.WriteAllText(Path.Combine(resources, "Scenes", name + ".json"), "{\"objects\": []}");
    }

    /// <summary>Puts an ad manager into the scene, as the first scene holds one.</summary>
    public ToBidSDKManager AddAdManager() => Host.CreateObject("ToBidSDKManager").AddComponent<ToBidSDKManager>();

    /// <summary>Installs the preferences and SDK adapters, as the splash screen does.</summary>
    public void InstallAdapters()
    {
        PrefsAdapter.Init();
        SDK.Init();
    }

    /// <summary>The number of log lines that contain <paramref name="text"/>.</summary>
    public int CountLogged(string text) => Host.LogTexts.Count(t => t.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        // The host's end stops the analytics SDK, which writes into its data folder, before the folder goes.
        Host.Dispose();
        try
        {
            Directory.Delete(resources, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
