using Engine;
using Engine.Logging;

namespace Launcher.App;

/// <summary>One run of the launcher: the host, its first scene, and the exit conditions.</summary>
public sealed class LauncherRun
{
    /// <summary>The scene the engine opens first.</summary>
    public const string FirstScene = "Splash";

    private readonly AppOptions options;

    /// <summary>Prepares a run.</summary>
    public LauncherRun(AppOptions options) => this.options = options;

    /// <summary>Runs until quit, hand-over exit or time-out; returns the exit code.</summary>
    public int Run()
    {
        EnsureWritable(options.DataDir);
        using var host = new GameHost(new HostOptions
        {
            DataFolder = options.DataDir,
            PackageFolder = options.PackageDir,
            FreeDiskMegabytesOverride = options.FreeDiskMb,
        });
        LogConsole.Info($"App: data folder {options.DataDir}, package folder {options.PackageDir}");
        host.Start(FirstScene);

        double startedAt = host.ClockNow;
        bool timedOut = false;
        host.Run(() =>
        {
            timedOut = options.Timeout is double t && host.ClockNow - startedAt >= t;
            return timedOut;
        });

        if (timedOut)
        {
            LogConsole.Error($"App: gave up after {options.Timeout} s (--timeout).");
            return ExitCodes.TimedOut;
        }

        return host.StartFailed ? ExitCodes.Failed : ExitCodes.QuitFromDialog;
    }

    private static void EnsureWritable(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, ".write-test");
            File.WriteAllText(probe, string.Empty);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder '{dir}' cannot be written: {e.Message}", e);
        }
    }
}
