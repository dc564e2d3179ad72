/*
 * Tests the SDK_Android_Taptap adapter, reading the calls recorded by StoreSdk and AdSdk to see
 * which options and ids reached them. A single installing call starts the store SDK and reports
 * success, and then looks up the ad manager in the scene and starts it. A test therefore adds the
 * manager before InstallAdapters, unless its absence is the subject. Ids left unset on the manager
 * are filled from the build settings, while ids set in the scene are kept.
 */
using Bridge.Adapter.SDK;
using Engine.Scenes;
using Sdk.Ads;
using Sdk.Store;

namespace SupportBridge.Tests.SdkAdapters;

public sealed class TaptapSdkTests : IDisposable
{
    private readonly SdkTestEnvironment env = new();

    public void Dispose() => env.Dispose();

    [Fact]
    public void Installation_reports_success_at_once_then_starts_the_ad_manager_with_the_settings()
    {
        env.AddAdManager().TestUserId = "player-7";
        env.Host.Step();

        env.InstallAdapters();

        // Within the installing call, before any further frame.
        Assert.True(SDK.IsSDKInitOver);
        Assert.True(SDK.IsSDKInitSuccess);
        Assert.Equal(1, env.CountLogged("<b>[SDKManager]</b> : init sdk success."));
        Assert.Equal("TaptapAndroid", SDK.OperateSystem);
        // Null although the initialisation succeeded: this adapter supplies neither a user id nor
        // a device id.
        Assert.Null(SDK.Uid);
        Assert.Null(SDK.DeviceId);
        Assert.Equal("1.2.3", SDK.PnVersion);
        // Version 1.2.3 gives 10000 + 200 + 3.
        Assert.Equal(10203, SDK.VersionCode);
        Assert.Equal("com.Tamsk.Lindora", SDK.PackName);
        Assert.Equal("Tamsk_Lindora", SDK.GameName);

        StoreInitCall call = Assert.Single(StoreSdk.Calls);
        Assert.Equal("abcdefghij01234567", call.Options.ClientId);
        Assert.Equal("ABCDEFGHIJabcdefghij0123456789KLMNOPklmn", call.Options.ClientToken);
        Assert.Equal(StoreRegion.MainlandChina, call.Options.Region);
        Assert.Equal(StoreLanguage.SimplifiedChinese, call.Options.PreferredLanguage);
        Assert.False(call.Options.EnableLog);

        // The listener is set before Load, so that a load result has a receiver. The indexes below
        // rely on this order: Calls[0] is Init and Calls[2] creates the rewarded video ad.
        Assert.Equal(
            [AdSdkOperation.Init, AdSdkOperation.RequestPermissions, AdSdkOperation.CreateRewardedVideoAd, AdSdkOperation.SetListener, AdSdkOperation.Load],
            AdSdk.Calls.Select(c => c.Operation));
        Assert.Equal("app-from-settings", AdSdk.Calls[0].AppId);
        Assert.Equal("rv-from-settings", AdSdk.Calls[2].PlacementId);
        Assert.Equal("player-7", AdSdk.Calls[2].UserId);
    }

    [Fact]
    public void Ids_set_on_the_manager_in_the_scene_win_over_the_settings()
    {
        ToBidSDKManager manager = env.AddAdManager();
        manager.AppId = "app-from-scene";
        manager.BannerPlacementId = "bn-from-scene";

        env.InstallAdapters();

        // Each id falls back on its own: two are set in the scene, and the other three still come
        // from the settings.
        Assert.Equal("app-from-scene", AdSdk.Calls[0].AppId);
        Assert.Equal("bn-from-scene", manager.BannerPlacementId);
        Assert.Equal("rv-from-settings", manager.RewardedVideoPlacementId);
        Assert.Equal("in-from-settings", manager.InterstitialPlacementId);
        Assert.Equal("na-from-settings", manager.NativeAdPlacementId);
    }

    [Fact]
    public void Without_an_ad_manager_the_lookup_fails_after_success_was_reported()
    {
        // The exception leaves InstallAdapters itself, yet the flags keep the success that was
        // reported before the lookup.
        var error = Assert.Throws<InvalidOperationException>(env.InstallAdapters);

        Assert.Equal("ToBidSDK scene object not found! Create new one before use!", error.Message);
        Assert.True(SDK.IsSDKInitOver);
        Assert.True(SDK.IsSDKInitSuccess);
        Assert.Single(StoreSdk.Calls);
    }

    [Fact]
    public void Reinitialisation_starts_the_store_and_the_ad_manager_again_with_the_same_options()
    {
        env.AddAdManager();
        env.InstallAdapters();

        SDK.ReInit();

        Assert.Equal(2, StoreSdk.Calls.Count);
        // Equivalent compares the options by value, so the two starts may use separate objects.
        Assert.Equivalent(StoreSdk.Calls[0].Options, StoreSdk.Calls[1].Options);
        Assert.Equal(2, AdSdk.Calls.Count(c => c.Operation == AdSdkOperation.Init));
        Assert.Equal(2, env.CountLogged("init sdk success."));
        Assert.True(SDK.IsSDKInitOver && SDK.IsSDKInitSuccess);
    }

    [Fact]
    public void The_ad_manager_outlives_the_scene_that_held_it()
    {
        ToBidSDKManager manager = env.AddAdManager();
        env.InstallAdapters();

        // The new scene holds no manager, so Instance can give the old one below only if it
        // survived the load.
        env.WriteEmptyScene("Next");
        LoadedScenes.Load("Next");
        env.Host.Step();

        Assert.True(manager.IsAlive());
        Assert.Same(manager, ToBidSDKManager.Instance);
    }

    [Fact]
    public void None_of_the_credentials_reaches_the_log()
    {
        env.AddAdManager();
        env.InstallAdapters();

        // Takes in each setting but the adapter name, so a value added to TestSettings is covered
        // too. Those values must not be empty, because an empty string is contained in every log
        // line.
        string[] secrets = SdkTestEnvironment.TestSettings.Where(s => s.Key != "SdkAdapter").Select(s => s.Value).ToArray();
        Assert.DoesNotContain(env.Host.Logs, line => secrets.Any(s => line.Text.Contains(s, StringComparison.Ordinal)));
    }
}
