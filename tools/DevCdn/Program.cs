/*
 * Runs the dev CDN as a console process, from parsing to exit code. The parser fills the shared
 * options object before its callback starts Serve, which blocks the main thread until a signal
 * arrives. Serve's result becomes the exit code.
 */
using System.Runtime.InteropServices;
using Engine.CommandLine;
using Launcher.Tools.DevCdn;

var line = new DevCdnCommandLine();
return DevCdnCommandLine.Parser(line).Run(args, () => Serve(line).GetAwaiter().GetResult());

static async Task<int> Serve(DevCdnCommandLine line)
{
    await using var server = new DevCdnServer(new DevCdnOptions
    {
        AnalyticsLogFile = line.AnalyticsLog,
        GameServerUrl = line.GameServer,
    });

    string url;
    // Only the expected start failures become a message and an exit code; other exceptions pass
    // through.
    try
    {
        url = await server.StartAsync(line.Root, line.Port);
    }
    catch (Exception e) when (e is DirectoryNotFoundException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("DevCdn: " + e.Message);
        return CommandLineExitCodes.CouldNotRun;
    }

    Console.WriteLine($"DevCdn: serving {server.Root} at {url}/ (analytics log: {Path.GetFullPath(line.AnalyticsLog)}); Ctrl+C stops.");
    using var stop = new CancellationTokenSource();

    // Ctrl+C, a terminal hang-up and a plain kill all stop the server cleanly.
    void Stop(PosixSignalContext context)
    {
        // Suppresses the signal's default action, which would end the process before Serve could
        // dispose the server.
        context.Cancel = true;
        stop.Cancel();
    }

    // Declared after the token source, so the registrations are disposed before it.
    using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
    try
    {
        // This delay ends only by cancellation, so the exception caught below is the normal way
        // out.
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
    }

    Console.WriteLine("DevCdn: stopped.");
    return CommandLineExitCodes.Done;
}
