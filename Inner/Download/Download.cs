using Engine;
using Engine.Platform;
using Engine.Scenes;
using Engine.Tasks;

/// <summary>
/// Owns every download of the process: starts each at once as a frame task, stops them all when
/// the application goes to the background (pauses, quits, or loses focus where that means leaving
/// the foreground), and starts the unfinished ones again when it returns.
/// </summary>
public class Download : SceneComponent
{
    private static readonly HostSlot<Download?> _instance = new();

    private readonly List<IDownload> allDownloadingFiles = new();

    // The frame task of each download, so that one return to the foreground that brings both
    // "focus gained" and "resumed" never runs a download twice at once.
    private readonly Dictionary<IDownload, TaskHandle> tasks = new(ReferenceEqualityComparer.Instance);

    // Downloads that a newer one with the same cache file has replaced: starting them again
    // would have two downloads fight over one file.
    private readonly HashSet<IDownload> replaced = new(ReferenceEqualityComparer.Instance);

    /// <summary>The one component; made on a new scene object "Download" when there is none.</summary>
    public static Download Instance
    {
        get
        {
            Download? instance = _instance.Value;
            if (!instance.IsAlive())
            {
                instance = _instance.Value = SceneObject.Create("Download").AddComponent<Download>();
            }

            return instance;
        }
    }

    /// <summary>Starts the download at once as a frame task of this component and keeps it.</summary>
    public void StartNewDownload(IDownload download)
    {
        foreach (var earlier in allDownloadingFiles)
        {
            if (!earlier.IsFinished && !replaced.Contains(earlier) && earlier.CachePath == download.CachePath)
            {
                earlier.StopDownload();
                StopTask(tasks.GetValueOrDefault(earlier));
                replaced.Add(earlier);
            }
        }

        tasks[download] = StartTask(download.Start(), download.FailedWith);
        allDownloadingFiles.Add(download);
    }

    /// <summary>The bytes received by the current request of every download ever started here.</summary>
    public ulong GetAllDataDownloadLength()
    {
        ulong sum = 0;
        foreach (var download in allDownloadingFiles)
        {
            sum += download.GetDownloadSize();
        }

        return sum;
    }

    /// <inheritdoc />
    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            RestartAllDownload();
        }
        else if (!Application.RunsWhileUnfocused)
        {
            // On a desktop another window taking the focus is no reason to stop; minimising pauses.
            StopAllDownload();
        }
    }

    /// <inheritdoc />
    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            StopAllDownload();
        }
        else
        {
            RestartAllDownload();
        }
    }

    /// <inheritdoc />
    protected override void OnQuit() => StopAllDownload();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // Keep what has arrived: a download of a later component resumes from the cache file.
        foreach (var download in allDownloadingFiles)
        {
            download.StopDownload();
        }
    }

    private void StopAllDownload()
    {
        foreach (var download in allDownloadingFiles)
        {
            download.StopDownload();
        }

        StopAllTasks();
    }

    private void RestartAllDownload()
    {
        foreach (var download in allDownloadingFiles.ToArray())
        {
            if (replaced.Contains(download) || (tasks.TryGetValue(download, out var running) && running.IsRunning))
            {
                continue;
            }

            tasks[download] = StartTask(download.Start(), download.FailedWith);
        }
    }
}
