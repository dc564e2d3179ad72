using System.Reflection;

namespace Drills.Tests;

/// <summary>
/// The benchmarks time the App's frames with a start-up hook loaded into it: the player's App has no
/// instrument of its own and reports no frames, the App with the hook reports them when it exits.
/// </summary>
public sealed class FrameStatisticsHookDrills : IClassFixture<DrillWorld>
{
    private const string Summary = "App: frame statistics: ";
    private readonly DrillWorld world;

    public FrameStatisticsHookDrills(DrillWorld world) => this.world = world;

    [Fact]
    public async Task Only_the_App_with_the_hook_reports_its_frames_at_exit()
    {
        await using var server = await world.StartServerAsync();
        string hook = typeof(FrameStatisticsHookDrills).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "FrameStatisticsHookPath").Value!;
        foreach (bool hooked in new[] { true, false })
        {
            var drill = world.NewCase();
            var environment = hooked ? new Dictionary<string, string> { ["DOTNET_STARTUP_HOOKS"] = hook } : new Dictionary<string, string>();
            using var app = world.Launch.StartAppInTerminal(drill.Data, false, environment, "--cdn", server.BaseUrl, "--answer", "confirm", "--exit-after-handover", "0", "--timeout", "60");
            Assert.True(app.WaitForExit(90) == 0, app.Output);
            Assert.True(app.Count(Summary) == (hooked ? 1 : 0), $"hooked {hooked}:\n{app.Output}");
            if (hooked)
            {
                Assert.Matches(@"App: frame statistics: [1-9]\d* frames, longest ", app.Lines.Single(l => l.Contains(Summary, StringComparison.Ordinal)));
            }
        }
    }
}
