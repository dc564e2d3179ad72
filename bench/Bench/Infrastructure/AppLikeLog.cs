using System.Diagnostics;
using Engine.Logging;

namespace Bench.Infrastructure;

/// <summary>
/// For the time it is held, the log console writes as it does in the App run by the benchmarks:
/// every line to standard output, a pipe read by another process (here <c>cat</c> into
/// /dev/null), and to a log file flushed per line.
/// </summary>
public sealed class AppLikeLog : IDisposable
{
    private readonly TextWriter console = Console.Out;
    private readonly bool echoed = LogConsole.WriteToStandardOutput;
    private readonly Process reader;

    /// <summary>Starts writing; the log file goes to <paramref name="logFile"/>.</summary>
    public AppLikeLog(string logFile)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec cat > /dev/null");
        reader = Process.Start(start) ?? throw new InvalidOperationException("cat did not start");
        reader.StandardInput.AutoFlush = true;
        Console.SetOut(TextWriter.Synchronized(reader.StandardInput));
        LogConsole.WriteToStandardOutput = true;
        LogConsole.OpenLogFile(logFile);
    }

    /// <summary>Puts the console back as it was.</summary>
    public void Dispose()
    {
        LogConsole.CloseLogFile();
        LogConsole.WriteToStandardOutput = echoed;
        Console.SetOut(console);
        reader.StandardInput.Close();
        reader.WaitForExit();
        reader.Dispose();
    }
}
