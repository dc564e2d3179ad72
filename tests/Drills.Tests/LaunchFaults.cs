using System.Reflection;
using TestSupport;

namespace Drills.Tests;

/// <summary>
/// An exception injected into one step of a first start (by the start-up hook of
/// Fixtures.LaunchFault, the first time the step begins) and what the player and the log then see.
/// </summary>
public static class LaunchFaults
{
    private const string GameLoadFailed = "游戏加载失败，请重新启动游戏 (启动过程出错)";

    /// <summary>The start-up hook that injects the faults and holds the steps.</summary>
    public static string HookPath => typeof(LaunchFaults).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "FaultHookPath").Value!;

    /// <summary>Each step, the start of the question it ends in, and the exit code once that question is confirmed.</summary>
    public static TheoryData<string, string, int> Steps => new()
    {
        { "Start", string.Format(GameLoadFailed, "Start"), 10 },
        { "Configuration", "读取资源更新配置表失败！ err: 4 - 检查更新时出错，请重试", 0 },
        { "Download", "文件下载失败！(文件数：", 0 },
        { "Unpack", "文件校验失败！(文件数：", 0 },
        { "Verify", "文件校验失败！(文件数：", 0 },
        { "ScriptLoad", string.Format(GameLoadFailed, "ScriptLoad"), 10 },
        { "StartBundle", string.Format(GameLoadFailed, "StartBundle"), 10 },
        { "HandOver", string.Format(GameLoadFailed, "HandOver"), 10 },
    };

    /// <summary>
    /// Runs a first start with <paramref name="step"/> failing once, confirms every question, and
    /// checks the question, the log line and the end: a retry gets through to the hand-over, a
    /// game-load failure quits; neither waits for the time-out.
    /// </summary>
    public static async Task RunAsync(DrillWorld world, bool window, string step, string question, int exit)
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        var environment = new Dictionary<string, string>
        {
            ["DOTNET_STARTUP_HOOKS"] = HookPath,
            ["LAUNCH_FAULT_STEP"] = step,
        };
        using var app = world.Launch.StartAppInTerminal(drill.Data, window, environment, "--cdn", server.BaseUrl, "--answer", "confirm", "--exit-after-handover", "0.5", "--timeout", "60");
        int code = app.WaitForExit(90);
        string log = exit == 0 ? $"the launch failed in its {step} step: InvalidOperationException: fault injected into the {step} step" : $"game load failed: the {step} step failed";
        Assert.True(code == exit, $"exit {code}, not {exit}:\n{app.Output}");
        Assert.True(app.Count($"App: answering the question \"{question}") == 1, $"no question \"{question}\":\n{app.Output}");
        Assert.True(app.Saw(log), $"no log line \"{log}\":\n{app.Output}");
        if (exit == 0)
        {
            Assert.True(app.Saw("App: handed over to the game"), app.Output);
            drill.AssertInstalled(world.Manifest(server));
        }
        else
        {
            drill.AssertNothingHalfInstalled();
        }
    }
}

/// <summary>The fault of each step, headless.</summary>
public sealed class HeadlessLaunchFaultDrills : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;

    public HeadlessLaunchFaultDrills(DrillWorld world) => this.world = world;

    [Theory]
    [MemberData(nameof(LaunchFaults.Steps), MemberType = typeof(LaunchFaults))]
    public Task A_fault_in_a_step_ends_in_its_question_and_log_line(string step, string question, int exit) =>
        LaunchFaults.RunAsync(world, window: false, step, question, exit);
}

/// <summary>The fault of each step, in the window.</summary>
public sealed class WindowLaunchFaultDrills : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;

    public WindowLaunchFaultDrills(DrillWorld world) => this.world = world;

    [WindowTheory]
    [MemberData(nameof(LaunchFaults.Steps), MemberType = typeof(LaunchFaults))]
    public Task A_fault_in_a_step_ends_in_its_question_and_log_line(string step, string question, int exit) =>
        LaunchFaults.RunAsync(world, window: true, step, question, exit);
}
