using Bridge.Adapter.SDK;
using Engine;
using Engine.Scenes;
using Engine.Tasks;

/// <summary>
/// The resource update begun while the splash plays, as soon as the configuration fetched then is
/// checked: the same step driver, started earlier, on an owner that outlives the splash's scene,
/// until the launch's entry takes it over. Its outcome is a value the entry answers as it answers
/// its own update's.
/// </summary>
internal sealed class EarlyUpdate
{
    private static readonly HostSlot<EarlyUpdate?> Pending = new();

    private bool taken;

    /// <summary>True once the update runs (the early fetch brought a configuration before the entry took over).</summary>
    public bool IsBegun { get; private set; }

    /// <summary>True once the update's task has ended, the update over or not.</summary>
    public bool IsOver { get; private set; }

    /// <summary>What escaped the update, or null.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>The step the failure happened in.</summary>
    public LaunchStep FailedIn { get; private set; }

    /// <summary>How many packs that step worked on.</summary>
    public int FailedPacks { get; private set; }

    /// <summary>The step the update was in when the entry took it over.</summary>
    public LaunchStep StepWhenTaken { get; private set; }

    /// <summary>How many packs that step worked on.</summary>
    public int PacksWhenTaken { get; private set; }

    /// <summary>Begins the update once <paramref name="fetch"/> has a checked configuration; a fetch that fails leaves the update to the entry, which asks.</summary>
    public static void BeginAfter(ManifestFetch fetch)
    {
        var early = new EarlyUpdate();
        Pending.Value = early;

        // The transfers' frame tasks must outlive the splash's scene too.
        Download.Instance.SceneObject.KeepAlive = true;
        var owner = SceneObject.Create(nameof(EarlyUpdate));
        owner.KeepAlive = true;
        owner.AddComponent<UpdateOwner>().StartTask(early.Run_IE(fetch, owner));
    }

    /// <summary>
    /// The update begun during the splash, for the launch's entry, once: null when none has begun,
    /// and then none begins later (the entry runs the update itself, taking the early fetch).
    /// </summary>
    public static EarlyUpdate? Take()
    {
        var early = Pending.Value;
        Pending.Value = null;
        if (early == null)
        {
            return null;
        }

        early.taken = true;
        early.StepWhenTaken = LaunchSteps.Current;
        early.PacksWhenTaken = LaunchSteps.Packs;
        return early.IsBegun ? early : null;
    }

    private FrameTask Run_IE(ManifestFetch fetch, SceneObject owner)
    {
        yield return new WaitUntil(() => fetch.IsDone || taken || (SDK.IsSDKInitOver && !SDK.IsSDKInitSuccess));
        if (!fetch.IsDone || fetch.Config == null || taken)
        {
            owner.Destroy();
            yield break;
        }

        IsBegun = true;
        var update = new GuardedTask(ResourceHotUpdate.Start());
        yield return update;
        Failure = update.Failure;
        FailedIn = LaunchSteps.Current;
        FailedPacks = LaunchSteps.Packs;
        IsOver = true;
        if (Failure == null && ResourceHotUpdate.IsUpdateOver)
        {
            // Every pack passed its check: the game's code may be read and loaded now.
            HandOverPreparation.Begin();
        }

        owner.Destroy();
    }

    /// <summary>Owns the early update's frame task.</summary>
    private sealed class UpdateOwner : SceneComponent
    {
    }
}
