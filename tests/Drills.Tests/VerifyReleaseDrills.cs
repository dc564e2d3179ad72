/*
 * Runs ReleaseVerifier over HTTP against a published release and reads the list of problems it
 * returns, where an empty list means the release passed. One test checks the scripted server first
 * sound and then with a range fault; the other builds a release into a folder that nginx serves.
 */
using Launcher.Tools.PackTool;
using LaunchSupport;
using TestSupport;

namespace Drills.Tests;

/// <summary>verify-release against the servers the App meets: the scripted one with its faults, and nginx.</summary>
public sealed class VerifyReleaseDrills : IClassFixture<DrillWorld>
{
    private static readonly HttpClient Http = new();
    private readonly DrillWorld world;

    public VerifyReleaseDrills(DrillWorld world) => this.world = world;

    [Fact]
    public async Task A_sound_release_passes_and_a_server_that_ignores_ranges_is_named()
    {
        await using var server = await world.StartServerAsync();
        Assert.Empty(await VerifyAsync(server.BaseUrl));

        // Added after the clean pass, so the one problem found next comes from this fault alone.
        server.AddFault(world.ArchivePaths[DrillWorld.ExtraPack], ServerFault.IgnoreRange().OnTailsToo(), times: 10);
        var fault = Assert.Single(await VerifyAsync(server.BaseUrl));
        Assert.Contains($"{DrillWorld.ExtraPack}: GET", fault, StringComparison.Ordinal);
        Assert.Contains("instead of 206", fault, StringComparison.Ordinal);
    }

    [NginxFact]
    public async Task A_release_tree_served_by_nginx_passes()
    {
        string tree = Path.Combine(world.Launch.Root, "verify-nginx-release");
        Directory.CreateDirectory(tree);
        // Started before the build, because the release's options need the server's address.
        using var nginx = NginxServer.Start(tree, Path.Combine(world.Launch.Root, "verify-nginx-work"));
        new PackBuilder(world.Launch.Options(nginx.BaseUrl)).BuildRelease(world.Launch.Content, tree);

        Assert.Empty(await VerifyAsync(nginx.BaseUrl));
        // Shows that the verifier's requests really reached nginx.
        Assert.Contains(nginx.AccessLog, l => l.Contains("HEAD /Tamsk_Lindora/packs/", StringComparison.Ordinal));
    }

    private Task<IReadOnlyList<string>> VerifyAsync(string cdn) =>
        new ReleaseVerifier(Http, LaunchFixture.Password, [world.Launch.PublicKey], "the package", _ => { }).VerifyAsync(cdn, PackOptions.DefaultPlatformName, 10000);
}
