using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// Turns SIGINT and SIGTERM into the host's ordinary quit, so the quit hooks run and everything the
/// process owns is disposed on the way out, whatever else (a web server's lifetime) listens for
/// the same signals. A second signal while the first is still being handled ends the process at
/// once, for a loop that no longer answers.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly GameHost host;
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    private StopSignals(GameHost host) => this.host = host;

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) switch
    {
        0 => null,
        int n => (PosixSignal)n,
    };

    /// <summary>The exit code a shell gives a process ended by the signal received (128 + its number), or null.</summary>
    public int? ExitCode => Received switch
    {
        PosixSignal.SIGINT => 128 + 2,
        PosixSignal.SIGTERM => 128 + 15,
        _ => null,
    };

    /// <summary>Listens for SIGINT and SIGTERM on behalf of <paramref name="host"/> until disposed.</summary>
    public static StopSignals Listen(GameHost host)
    {
        var signals = new StopSignals(host);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
        }

        return signals;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }

        registrations.Clear();
    }

    private void Handle(PosixSignalContext context)
    {
        // PosixSignal values are negative; keep 0 for "none".
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) != 0)
        {
            LogConsole.Warning($"{context.Signal} again: ending the process now.");
            Environment.Exit(ExitCode ?? 1);
            return;
        }

        context.Cancel = true;
        LogConsole.Info($"{context.Signal} received: quitting.");
        host.Post(PlatformEvent.QuitRequested);
    }
}
