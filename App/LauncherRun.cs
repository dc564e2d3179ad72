using System.Runtime.InteropServices;
using Bridge.HotUpdate;
using Bridge.Settings;
using Engine;
using Engine.CodeLoading;
using Engine.CommandLine;
using Engine.Logging;
using Engine.Platform;
using Launcher.App.Automation;

namespace Launcher.App;

/// <summary>
/// One run of the launcher: settings, the CDN (the build settings' unless --cdn), the host with or
/// without its window, the first scene, and the exit conditions of the command line.
/// </summary>
public sealed class LauncherRun
{
    /// <summary>The scene the engine opens first.</summary>
    public const string FirstScene = "Splash";

    /// <summary>The package file that holds the public key hot-update code must be signed with.</summary>
    public const string TrustedKeyFileName = "CodeSigningPublicKey.txt";

    /// <summary>The name the launcher gives itself in the User-Agent of its requests.</summary>
    public const string UserAgentName = "TamskLindora-Launcher";

    private readonly AppOptions options;
    private readonly Func<BuildSettings, IDisposable?>? beforeLaunch;

    /// <summary>Prepares a run.</summary>
    /// <param name="options">The command line.</param>
    /// <param name="beforeLaunch">
    /// Called with the run's settings before the first scene (the demo starts its dev CDN there);
    /// what it returns is disposed when the run ends.
    /// </param>
    public LauncherRun(AppOptions options, Func<BuildSettings, IDisposable?>? beforeLaunch = null)
    {
        this.options = options;
        this.beforeLaunch = beforeLaunch;
    }

    /// <summary>Runs until quit, hand-over exit or time-out; returns the exit code.</summary>
    /// <exception cref="CommandLineException">A --set names no setting or has a bad value, or a server address would reach a real host without TLS.</exception>
    public int Run()
    {
        // Before anything is written there: a second launcher on the folder must touch nothing.
        CreateFolder(options.DataDir);
        using var claim = DataFolderLock.TryTake(options.DataDir, out int? holder);
        if (claim == null)
        {
            return DataFolderBusy.Report(options, holder);
        }

        EnsureWritable(options.DataDir);
        Engine.Web.WebRequest.UserAgent = UserAgent();
        using var host = new GameHost(new HostOptions
        {
            SecondsSinceLaunch = SecondsSinceLaunch(),
            DataFolder = options.DataDir,
            PackageFolder = options.PackageDir,
            FreeDiskMegabytesOverride = options.FreeDiskMb,
        });
        host.PrepareFirstScene(FirstScene);
        LogConsole.Info($"App: data folder {options.DataDir}, package folder {options.PackageDir}");
        LogConsole.Info("App: log file " + (LogConsole.LogFilePath ?? "none (see the warning above)"));
        using var signals = StopSignals.Listen(host);

        var settings = BuildSettings.Load();
        ApplySettings(settings, options);
        LogConsole.Info($"App: CDN {settings.CdnHost}");

        // Before any service starts: a key file that holds no key stops the run here.
        TrustedKeys keys = ReadTrustedKeys(options.PackageDir, options.Settings);
        using var services = beforeLaunch?.Invoke(settings);
        BuildSettings.Use(settings);
        StartupWarmup.Begin();
        StartupWarmup.BeginProjectConfig(host.Resources);
        ScriptHotUpdate.TrustedCodeKeys = keys;
        SignedManifest.TrustedKeys = keys;

        using var window = options.Headless ? null : WindowSetup.Open(host, options);
        var answerer = options.Answer is DialogAnswer a ? new DialogAnswerer(a) : null;
        var phases = new PhaseWatch(window, options.ScreenshotDir);
        host.FrameEnded += () =>
        {
            answerer?.Check(host);
            phases.Check();
        };
        host.Start(FirstScene);

        // After the frame that built the first scene (a frame may pass before it while the engine's
        // own splash is being stopped), so that the worker does not contend with it for the same types.
        void BeginBindings()
        {
            if (Engine.Scenes.LoadedScenes.CurrentSceneName == null)
            {
                return;
            }

            host.FrameEnded -= BeginBindings;
            StartupWarmup.BeginBindings(host.Resources);
        }

        host.FrameEnded += BeginBindings;

        double startedAt = host.ClockNow;
        double? handedOverAt = null;
        int? exit = null;
        var limits = new RunLimits(options.ExitAfterHandover, options.Timeout);
        host.Run(() =>
        {
            double now = host.ClockNow;
            if (GameEntry.HasHandedOver && handedOverAt == null)
            {
                handedOverAt = now;
                LogConsole.Info($"App: handed over to the game after {now - startedAt:0.00} s.");
            }

            exit = limits.Check(now - startedAt, now - handedOverAt);
            if (exit == ExitCodes.HandedOver && window != null && options.ScreenshotDir != null)
            {
                LogConsole.Info("App: screenshot " + window.SaveNow(Path.Combine(options.ScreenshotDir, "99-game.png")));
            }
            else if (exit == ExitCodes.TimedOut)
            {
                LogConsole.Error($"App: gave up after {options.Timeout} s (--timeout).");
            }

            return exit != null;
        });

        if (exit == null && signals.Received is PosixSignal signal)
        {
            return signal == PosixSignal.SIGINT ? ExitCodes.Interrupted : ExitCodes.Terminated;
        }

        return exit ?? (host.StartFailed ? ExitCodes.Failed : GameEntry.HasHandedOver ? ExitCodes.HandedOver : ExitCodes.QuitFromDialog);
    }

    /// <summary>
    /// Puts the command line's settings over the built-in ones (a --settings file, then
    /// LAUNCHER_SETTING_* variables, then --set, then --cdn) and checks the result as a start needs it.
    /// </summary>
    /// <exception cref="CommandLineException">A setting is unknown or has a bad value, or a server address would reach a real host without TLS.</exception>
    internal static void ApplySettings(BuildSettings settings, AppOptions options)
    {
        try
        {
            if (options.SettingsFile != null)
            {
                SettingsOverrides.ApplyValues(settings, SettingsFile.Read(options.SettingsFile));
            }

            SettingsOverrides.Apply(settings, options.Settings);
        }
        catch (ArgumentException e)
        {
            throw new CommandLineException(e.Message, e);
        }

        settings.CdnHost = options.Cdn ?? settings.CdnHost;

        // Refused before the first request, so a build never talks to a real host in the clear.
        if (settings.FindInsecureAddress() is string insecure)
        {
            throw new CommandLineException(insecure);
        }
    }

    /// <summary>"TamskLindora-Launcher/1.0.0": the launcher's name and the version of this build.</summary>
    internal static string UserAgent()
    {
        var assembly = typeof(LauncherRun).Assembly;
        string version = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";

        // The build's commit after '+' says nothing to a server.
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return UserAgentName + "/" + (plus >= 0 ? version[..plus] : version);
    }

    // The runtime's own start comes before Main: the process's start time covers it.
    private static double? SecondsSinceLaunch()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
#pragma warning disable RS0030 // The process's start time is on the wall clock.
            double seconds = (DateTime.Now - self.StartTime).TotalSeconds;
#pragma warning restore RS0030
            return seconds is >= 0 and < 60 ? seconds : null;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    // The package's release keys, one per line: more than one while a key is being replaced. A key
    // file that is there promises signed releases: when it holds no key the launcher does not start,
    // rather than take unsigned manifests as a package without the file does.
    private static TrustedKeys ReadTrustedKeys(string packageDir, IReadOnlyDictionary<string, string> overrides)
    {
        string file = Path.Combine(packageDir, TrustedKeyFileName);
        bool overridden = overrides.TryGetValue("CodeSigningPublicKey", out string? key);
        string? text = overridden ? key!.Replace(',', '\n')
            : File.Exists(file) ? File.ReadAllText(file)
            : null;
        if (text == null)
        {
            LogConsole.Warning($"App: the package has no {TrustedKeyFileName}; downloaded game code will not be run.");
            return TrustedKeys.None;
        }

        string source = overridden ? "the setting CodeSigningPublicKey" : file;
        TrustedKeys keys = TrustedKeys.Parse(text, out var problems);
        if (keys.IsEmpty)
        {
            string why = problems.Count > 0 ? string.Join("; ", problems) : "it has no line but blanks and comments";
            throw new IOException($"{source} holds no release key ({why}): the launcher runs only releases signed by a key of it, so it does not start.");
        }

        foreach (string problem in problems)
        {
            LogConsole.Error($"App: {source}: {problem}; it is left out.");
        }

        LogConsole.Info($"App: trusted release keys: {string.Join(", ", keys.Ids)}.");
        return keys;
    }

    private static void CreateFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder '{dir}' cannot be made: {e.Message}", e);
        }
    }

    private static void EnsureWritable(string dir)
    {
        try
        {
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
