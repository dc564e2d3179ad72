using Engine.Logging;

namespace Bench.Infrastructure;

/// <summary>
/// For the time it is held, the log console writes as it does in the App: every line to standard
/// output (here /dev/null, in the App a pipe) and to a log file flushed per line.
/// </summary>
public sealed class AppLikeLog : IDisposable
{
    private readonly TextWriter console = Console.Out;
    private readonly bool echoed = LogConsole.WriteToStandardOutput;
    private readonly StreamWriter devNull;

    /// <summary>Starts writing; the log file goes to <paramref name="logFile"/>.</summary>
    public AppLikeLog(string logFile)
    {
        devNull = new StreamWriter(new FileStream("/dev/null", FileMode.Open, FileAccess.Write)) { AutoFlush = true };
        Console.SetOut(TextWriter.Synchronized(devNull));
        LogConsole.WriteToStandardOutput = true;
        LogConsole.OpenLogFile(logFile);
    }

    /// <summary>Puts the console back as it was.</summary>
    public void Dispose()
    {
        LogConsole.CloseLogFile();
        LogConsole.WriteToStandardOutput = echoed;
        Console.SetOut(console);
        devNull.Dispose();
    }
}
