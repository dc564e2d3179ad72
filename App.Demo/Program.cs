using Engine.CommandLine;

namespace Launcher.App.Demo;

/// <summary>The demo's entry point: the App's command line plus the release the dev CDN serves.</summary>
public static class Program
{
    private const string UsageLine = "App.Demo --release DIR [App options] (exit codes: 0, 1, 2, 10, 11, 20, 130, 143)";

    private static readonly string Help = AppOptions.Usage.Replace("Usage: App [options]", "Usage: App.Demo --release DIR [options]", StringComparison.Ordinal)
        + """

        The demo serves the release tree DIR (as written by the pack tool for the build settings'
        CdnHost) on that address with an embedded dev CDN, then runs the App against it:
          --release DIR              the release tree to serve (./launch.sh builds out/demo/release)
        With --cdn URL no dev CDN is started. The demo turns the game's debugger on (the build
        setting GameDebugger, off in a player build); --set GameDebugger=false leaves it off.
        """;

    /// <summary>Runs the demo; returns the App's exit code.</summary>
    public static int Main(string[] args)
    {
        var options = new AppOptions();
        string? release = null;
        var parser = AppOptions.Parser(options, "App.Demo", UsageLine, Help)
            .Option("--release", v => release = v);
        return parser.Run(args, () => Launcher.App.Program.Start(options, parser, () =>
        {
            // The demo is for looking inside: the game's debugger is on unless the command line or the environment says otherwise.
            if (Environment.GetEnvironmentVariable("LAUNCHER_SETTING_" + nameof(Bridge.Settings.BuildSettings.GameDebugger)) == null)
            {
                options.Settings.TryAdd(nameof(Bridge.Settings.BuildSettings.GameDebugger), "true");
            }

            if (release == null && options.Cdn == null)
            {
                throw new CommandLineException("--release DIR is required (the release tree to serve), unless --cdn URL is given.");
            }

            return new LauncherRun(options, settings => options.Cdn == null ? DemoCdn.Start(release!, settings) : null);
        }));
    }
}
