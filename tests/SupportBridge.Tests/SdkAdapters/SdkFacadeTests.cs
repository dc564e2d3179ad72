/*
 * Tests the static SDK facade: its flags, version values, device id, logout event and the choice
 * of adapter by name. With SDK_Android the initialisation stays open until a test invokes one of
 * the adapter's callbacks, so success and failure can be triggered by hand. SDK_Empty finishes
 * within installation and serves the tests that just need a ready facade. The facade's state is
 * static, so each test creates its own environment, and with it a fresh host, before installing.
 */
using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using BridgeScripts.Adapter;
using Engine.Logging;

namespace SupportBridge.Tests.SdkAdapters;

public sealed class SdkFacadeTests
{
    /// <summary>
    /// Expects settings that name SDK_Android: IsType accepts that exact type alone, so another
    /// adapter fails here.
    /// </summary>
    private static SDK_Android InstallAndroid(SdkTestEnvironment env)
    {
        env.InstallAdapters();
        return Assert.IsType<SDK_Android>(SingletonAdapter<SDK, SDKBase>.Current);
    }

    [Fact]
    public void Flags_stay_not_over_until_the_implementation_ends_its_initialisation()
    {
        using var env = new SdkTestEnvironment(SdkTestEnvironment.SettingsWith(("SdkAdapter", "SDK_Android")));
        SDK_Android android = InstallAndroid(env);

        // Thirty frames without a callback show that the passing of time does not end the
        // initialisation.
        env.Host.StepFrames(30);
        Assert.False(SDK.IsSDKInitOver);
        Assert.False(SDK.IsSDKInitSuccess);

        android.InitSuccessCb!();
        Assert.True(SDK.IsSDKInitOver);
        Assert.True(SDK.IsSDKInitSuccess);
        Assert.Contains(env.Host.Logs, l => l.Level == LogLevel.Info && l.Text == "<b>[SDKManager]</b> : init sdk success.");
    }

    /// <summary>
    /// A null message gives the same line as an empty one, ending after the dash and the space.
    /// </summary>
    [Theory]
    [InlineData("no store account", "<b>[SDKManager]</b> : init sdk failed, error - no store account")]
    [InlineData("", "<b>[SDKManager]</b> : init sdk failed, error - ")]
    [InlineData(null, "<b>[SDKManager]</b> : init sdk failed, error - ")]
    public void A_failure_leaves_the_flags_over_and_not_successful_and_logs_the_message(string? message, string line)
    {
        using var env = new SdkTestEnvironment(SdkTestEnvironment.SettingsWith(("SdkAdapter", "SDK_Android")));
        SDK_Android android = InstallAndroid(env);

        android.InitFailedCb!(message!);

        Assert.True(SDK.IsSDKInitOver);
        Assert.False(SDK.IsSDKInitSuccess);
        Assert.Contains(env.Host.Logs, l => l.Level == LogLevel.Error && l.Text == line);
    }

    [Fact]
    public void Reinitialisation_clears_the_flags_before_the_implementation_starts_again()
    {
        using var env = new SdkTestEnvironment(SdkTestEnvironment.SettingsWith(("SdkAdapter", "SDK_Android")));
        SDK_Android android = InstallAndroid(env);
        // Raises both flags first; without this the checks below would pass even if ReInit cleared
        // nothing.
        android.InitSuccessCb!();

        SDK.ReInit();

        Assert.False(SDK.IsSDKInitOver);
        Assert.False(SDK.IsSDKInitSuccess);
        // ReInit starts the installed adapter again and does not replace it.
        Assert.Same(android, SingletonAdapter<SDK, SDKBase>.Current);
    }

    /// <summary>
    /// The cases fit l * 10000 + m * 100 + r: 1.10.5 gives 10000 + 1000 + 5 = 11005. A part of 100
    /// carries into the next one, so 1.0.100 and 1.1.0 both give 10100 and the code alone does not
    /// tell them apart.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, "1.2.3", 10203)]
    [InlineData(1, 10, 5, "1.10.5", 11005)]
    [InlineData(1, 0, 100, "1.0.100", 10100)]
    [InlineData(1, 1, 0, "1.1.0", 10100)]
    public void Version_text_and_code_come_from_the_configuration(int l, int m, int r, string text, int code)
    {
        // The callback edits the configuration before the environment writes it to disk and
        // creates the host.
        using var env = new SdkTestEnvironment(
            SdkTestEnvironment.SettingsWith(("SdkAdapter", "SDK_Empty")),
            config =>
            {
                config["GameVersion_L"] = l;
                config["GameVersion_M"] = m;
                config["GameVersion_R"] = r;
            });
        env.InstallAdapters();

        Assert.Equal(text, SDK.PnVersion);
        Assert.Equal(code, SDK.VersionCode);
    }

    [Fact]
    public void An_unknown_adapter_name_is_logged_and_the_default_adapter_installed()
    {
        using var env = new SdkTestEnvironment(SdkTestEnvironment.SettingsWith(("SdkAdapter", "SDK_Nowhere")));
        // The fallback is the TapTap adapter, whose start throws when the scene holds no ad
        // manager.
        env.AddAdManager();

        env.InstallAdapters();

        Assert.IsType<SDK_Android_Taptap>(SingletonAdapter<SDK, SDKBase>.Current);
        Assert.Contains(env.Host.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("unknown SDK adapter \"SDK_Nowhere\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_empty_sdk_succeeds_within_installation_with_its_fixed_identity()
    {
        using var env = new SdkTestEnvironment(SdkTestEnvironment.SettingsWith(("SdkAdapter", "SDK_Empty")));

        env.InstallAdapters();

        Assert.True(SDK.IsSDKInitOver);
        Assert.True(SDK.IsSDKInitSuccess);
        Assert.Equal("uid", SDK.Uid);
        Assert.Equal("editor", SDK.OperateSystem);
        // Null means that no address was ever set; a failed gateway login leaves an empty string
        // instead.
        Assert.Null(SingletonAdapter<SDK, SDKBase>.Current.MiniGameServUrl);
    }

    [Fact]
    public void The_device_id_is_made_once_stored_and_reused()
    {
        using var env = new SdkTestEnvironment(SdkTestEnvironment.SettingsWith(("SdkAdapter", "SDK_Empty")));
        env.InstallAdapters();

        string made = SDK.DeviceId!;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", made);
        Assert.Equal(made, PrefsAdapter.Current.GetString("LoginDeviceGUID", string.Empty));

        SDK.ReInit();
        Assert.Equal(made, SDK.DeviceId);

        // An empty stored value counts as missing, so the next ReInit makes a new id and stores
        // it.
        PrefsAdapter.Current.SetString("LoginDeviceGUID", string.Empty);
        SDK.ReInit();
        Assert.NotEqual(made, SDK.DeviceId);
        Assert.Equal(SDK.DeviceId, PrefsAdapter.Current.GetString("LoginDeviceGUID", string.Empty));
    }

    [Fact]
    public void Logout_reaches_every_handler_added_and_none_removed()
    {
        using var env = new SdkTestEnvironment(SdkTestEnvironment.SettingsWith(("SdkAdapter", "SDK_Empty")));
        env.InstallAdapters();
        SDKBase sdk = SingletonAdapter<SDK, SDKBase>.Current;
        // Raising the event with no handler attached must not throw.
        sdk.CallEvent_Logout();

        int calls = 0;
        void Counted() => Interlocked.Increment(ref calls);
        // Each removal takes off one occurrence of the same handler, so 64 adds and 16 removals
        // leave 48 calls. An update lost between threads would shift that count.
        Parallel.For(0, 64, _ => sdk.Event_Logout += Counted);
        Parallel.For(0, 16, _ => sdk.Event_Logout -= Counted);
        sdk.CallEvent_Logout();

        Assert.Equal(48, calls);
    }
}
