using Bridge.Adapter.SDK;
using Bridge.Settings;
using Sdk.Store;

/// <summary>
/// The platform SDK of the TapTap Android build: starts the TapTap SDK with the game's
/// credentials, reports success at once and then starts the rewarded-video ad manager. It has no
/// login, identity or analytics of its own.
/// </summary>
public sealed class SDK_Android_Taptap : SDKBase
{
    private string? operationSystem;
    private string? uid;
    private string? deviceId;

    /// <inheritdoc />
    public override string? OperationSystem
    {
        get => operationSystem;
        protected set => operationSystem = value;
    }

    /// <inheritdoc />
    public override string? Uid
    {
        get => uid;
        protected set => uid = value;
    }

    /// <inheritdoc />
    public override string? DeviceId
    {
        get => deviceId;
        protected set => deviceId = value;
    }

    /// <inheritdoc />
    protected override string LogHeader => "SDK_Android_Taptap";

    /// <summary>
    /// Initialises the TapTap SDK, reports success, and starts the ad manager of the loaded scenes
    /// (whose lookup fails when the scenes hold none). The failure action is never invoked.
    /// </summary>
    public override void Init(Action? successAction, Action<string>? failedAction)
    {
        OperationSystem = "TaptapAndroid";
        BuildSettings settings = BuildSettings.Current;
        var options = new StoreOptions
        {
            ClientId = settings.TapTapClientId,
            ClientToken = settings.TapTapClientToken,
            Region = StoreRegion.MainlandChina,
            PreferredLanguage = StoreLanguage.SimplifiedChinese,
            EnableLog = false,
        };

        // The store reports nothing back: the launch is never held up by it.
        StoreSdk.Init(options);
        successAction?.Invoke();

        ToBidSDKManager manager = ToBidSDKManager.Instance;
        FillAdIds(manager, settings);
        manager.Init();
    }

    /// <summary>
    /// The ids that the scene leaves empty come from the build settings, so that the credentials of
    /// the ad account live in one place; a value set in the scene wins.
    /// </summary>
    private static void FillAdIds(ToBidSDKManager manager, BuildSettings settings)
    {
        manager.AppId = OrSetting(manager.AppId, settings.AdAppId);
        manager.RewardedVideoPlacementId = OrSetting(manager.RewardedVideoPlacementId, settings.RewardedVideoPlacementId);
        manager.InterstitialPlacementId = OrSetting(manager.InterstitialPlacementId, settings.InterstitialPlacementId);
        manager.NativeAdPlacementId = OrSetting(manager.NativeAdPlacementId, settings.NativeAdPlacementId);
        manager.BannerPlacementId = OrSetting(manager.BannerPlacementId, settings.BannerPlacementId);
    }

    private static string? OrSetting(string? sceneValue, string settingValue) =>
        string.IsNullOrEmpty(sceneValue) ? settingValue : sceneValue;
}
