using Engine.Logging;
using Engine.Testing;

namespace SupportBridge.Tests;

/// <summary>A test on a fresh headless host: every static holder of the core framework starts empty.</summary>
public abstract class HostTest : IDisposable
{
    /// <summary>Starts a host on temporary folders.</summary>
    protected HostTest()
    {
        Host = new TestHost();
    }

    /// <summary>A temporary folder of the test's own, which outlives host restarts.</summary>
    protected string Scratch { get; } = Path.Combine(Path.GetTempPath(), "bridge-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>The running host.</summary>
    protected TestHost Host { get; private set; }

    /// <inheritdoc />
    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(Scratch))
        {
            Directory.Delete(Scratch, recursive: true);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Replaces the host by one with the given folders, as a new start of the process.</summary>
    protected TestHost RestartHost(string? dataFolder = null, string? packageFolder = null, string? resourcesFolder = null, string? packageArchive = null)
    {
        Host.Dispose();
        Host = new TestHost(dataFolder, packageFolder, resourcesFolder, packageArchive: packageArchive);
        return Host;
    }

    /// <summary>The texts logged at a level.</summary>
    protected IEnumerable<string> LinesAt(LogLevel level) => Host.Logs.Where(l => l.Level == level).Select(l => l.Text);
}
