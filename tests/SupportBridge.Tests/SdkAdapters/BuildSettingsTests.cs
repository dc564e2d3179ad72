/*
 * Checks the build settings in three situations: read from the packaged resources, given a single
 * changed server address, and with no settings file at all. The tests that read
 * BuildSettings.Current create a host first, because the host determines which resources folder is
 * used. The address cases need no host: they build an instance by hand, overwrite one field and
 * call FindInsecureAddress.
 */
using Bridge.Settings;
using Engine.Logging;
using Engine.Testing;
using TestSupport;

namespace SupportBridge.Tests.SdkAdapters;

public sealed class BuildSettingsTests
{
    [Fact]
    public void The_packaged_settings_hold_every_value_in_its_form()
    {
        // Reads the app's own resources instead of test data, so an edit to the packaged file can
        // fail this test.
        using var host = new TestHost(resourcesFolder: RepositoryRoot.Combine("App", "BuiltinResources"));

        BuildSettings settings = BuildSettings.Current;

        Assert.Equal("SDK_Android_Taptap", settings.SdkAdapter);
        Assert.Equal("qd305126", settings.ZipPassword);
        Assert.Matches("^[a-z0-9]{18}$", settings.TapTapClientId);
        Assert.Matches("^[A-Za-z0-9]{40}$", settings.TapTapClientToken);
        Assert.Matches("^[0-9a-f]{32}$", settings.AnalyticsAppId);
        // The pattern allows a scheme and a host with an optional port, but no path and no
        // trailing slash.
        Assert.All(
            [settings.CdnHost, settings.AnalyticsReceiverUrl, settings.LoginGateIntranet, settings.LoginGateQuenby, settings.LoginGateOrtisa, settings.LoginGateTamsk],
            address => Assert.Matches("^https?://[^/]+$", address));
        Assert.All(
            [settings.AdAppId, settings.RewardedVideoPlacementId, settings.InterstitialPlacementId, settings.NativeAdPlacementId, settings.BannerPlacementId],
            id => Assert.False(string.IsNullOrWhiteSpace(id)));
        // The fallback to defaults logs an error and yields the same adapter name, so this line
        // helps to show that the file was really read.
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("CdnHost", "https://cdn.example.com", null)]
    [InlineData("CdnHost", "http://127.0.0.1:33010", null)]
    [InlineData("CdnHost", "http://localhost:8080", null)]
    [InlineData("CdnHost", "http://[::1]:8080", null)]
    [InlineData("LoginGateIntranet", "", null)]
    [InlineData("CdnHost", "http://cdn.example.com", "The build setting CdnHost ('http://cdn.example.com') uses http:// for the host 'cdn.example.com'")]
    [InlineData("AnalyticsReceiverUrl", "http://10.0.0.7:33010", "The build setting AnalyticsReceiverUrl")]
    [InlineData("LoginGateIntranet", "http://192.168.1.20:33010", "The build setting LoginGateIntranet")]
    [InlineData("LoginGateQuenby", "http://127.0.0.1.example.com", "The build setting LoginGateQuenby")]
    [InlineData("LoginGateOrtisa", "ftp://gate.example.com", "The build setting LoginGateOrtisa ('ftp://gate.example.com') is not an absolute https:// address.")]
    [InlineData("LoginGateTamsk", "gate.example.com", "The build setting LoginGateTamsk ('gate.example.com') is not an absolute https:// address.")]
    public void Server_addresses_must_use_tls_unless_their_host_is_loopback(string name, string value, string? problem)
    {
        // All addresses start out acceptable, so a reported problem can come only from the field
        // replaced below.
        var settings = new BuildSettings
        {
            CdnHost = "https://cdn.example.com",
            AnalyticsReceiverUrl = "https://analytics.example.com",
            LoginGateIntranet = "http://127.0.0.1:33010",
            LoginGateQuenby = "https://a.example.com",
            LoginGateOrtisa = "https://b.example.com",
            LoginGateTamsk = "https://c.example.com",
        };
        typeof(BuildSettings).GetField(name)!.SetValue(settings, value);

        string? found = settings.FindInsecureAddress();

        if (problem == null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.StartsWith(problem, found, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Without_a_settings_file_the_defaults_are_used_and_the_gap_is_logged()
    {
        using var host = new TestHost();

        BuildSettings settings = BuildSettings.Current;

        Assert.Equal("SDK_Android_Taptap", settings.SdkAdapter);
        Assert.Equal(string.Empty, settings.TapTapClientToken);
        // A second read gives the same instance, so the fallback and its error line happen once,
        // not per read.
        Assert.Same(settings, BuildSettings.Current);
        Assert.Single(host.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("Configs/BuildSettings", StringComparison.Ordinal));
    }
}
