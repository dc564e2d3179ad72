using Engine.Data;
using Engine.Logging;

namespace Engine.Scenes;

/// <summary>The loaded scene: its root objects, the objects kept alive, and the hook bookkeeping.</summary>
internal sealed class SceneWorld
{
    private readonly GameHost host;
    private readonly List<SceneObject> roots = new();
    private readonly List<SceneComponent> pendingStart = new();
    private readonly List<SceneObject> destroyQueue = new();

    // The per-frame updates' snapshot of the components, kept between frames: a frame loop that
    // allocates in every frame brings collections that stop the worker threads and the frame too.
    private readonly List<SceneComponent> updating = new();

    // The same for the start hooks: components made under an object hidden before they started
    // wait in the pending list through every frame until it is shown.
    private readonly List<SceneComponent> starting = new();

    // Whether a pending component may have become ready to start since the pending list was last
    // read: one was made, an object was shown or a component enabled.
    private bool startsMayBeDue;
    private string? pendingSceneLoad;

    public SceneWorld(GameHost host) => this.host = host;

    public GameHost Host => host;

    public string? CurrentSceneName { get; private set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public SceneObject CreateRoot(string name)
    {
        var o = new SceneObject(name, this);
        roots.Add(o);
        host.Redraw.Raise();
        return o;
    }

    public void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
            host.Redraw.Raise();
        }
    }

    public void RemoveRoot(SceneObject o)
    {
        if (roots.Remove(o))
        {
            host.Redraw.Raise();
        }
    }

    public void OnComponentAdded(SceneComponent c)
    {
        // On an inactive object the creation hook is put off until OnActivated reaches the
        // component.
        if (c.SceneObject.ActiveInHierarchy)
        {
            Create(c);
        }
    }

    /// <summary>Runs the creation hooks of components that have just come into an active hierarchy.</summary>
    public void OnActivated(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        startsMayBeDue = true;

        foreach (var c in o.Components.ToArray())
        {
            if (!c.Created && !c.IsDestroyed)
            {
                Create(c);
            }
        }

        foreach (var child in o.Children.ToArray())
        {
            OnActivated(child);
        }
    }

    public void DestroyComponent(SceneComponent c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // Set before any other work, so a destroy call made again from a finally block or from
        // OnDestroy returns at once.
        c.IsDestroyed = true;
        // Stopping the tasks disposes their iterators, so their finally blocks run before
        // OnDestroy.
        host.Tasks.StopOwnedBy(c);
        pendingStart.Remove(c);
        // A component that never became active had no creation hook, so it gets no destroy hook
        // either.
        if (c.Created)
        {
            Guard(c, "destroy", () => c.OnDestroy());
        }
    }

    public void QueueDestroy(SceneObject o)
    {
        if (!o.IsDestroyed && !destroyQueue.Contains(o))
        {
            destroyQueue.Add(o);
        }
    }

    /// <summary>
    /// The last request in a frame wins: asking for A and then B loads only B.
    /// </summary>
    public void RequestSceneLoad(string name) => pendingSceneLoad = name;

    /// <summary>A component was enabled: it may start in the next frame.</summary>
    public void OnEnabled() => startsMayBeDue = true;

    /// <summary>Start hooks of components created since the last frame, in creation order.</summary>
    public void RunStartHooks()
    {
        if (pendingStart.Count == 0 || !startsMayBeDue)
        {
            return;
        }

        // Cleared first: a start hook that makes or shows components raises it again.
        startsMayBeDue = false;

        starting.Clear();
        starting.AddRange(pendingStart);
        try
        {
            foreach (var c in starting)
            {
                if (!c.Started && c.IsActiveAndEnabled)
                {
                    c.Started = true;
                    pendingStart.Remove(c);
                    Guard(c, "start", () => c.OnStart());
                }
            }
        }
        finally
        {
            starting.Clear();
        }
    }

    public void RunUpdates()
    {
        updating.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].CollectActiveComponents(updating);
        }

        try
        {
            foreach (var c in updating)
            {
                if (c.Started && c.IsActiveAndEnabled)
                {
                    try
                    {
                        c.OnUpdate();
                    }
                    catch (Exception e)
                    {
                        Failed(c, "update", e);
                    }
                }
            }
        }
        finally
        {
            // Destroyed objects are not kept alive until the next frame.
            updating.Clear();
        }
    }

    /// <summary>
    /// Needs only Created, unlike RunUpdates, so a hook can reach a component before its start hook
    /// has run.
    /// </summary>
    public void Broadcast(string what, Action<SceneComponent> hook)
    {
        foreach (var c in AllComponents())
        {
            if (c.Created && c.IsActiveAndEnabled)
            {
                Guard(c, what, () => hook(c));
            }
        }
    }

    /// <summary>End-of-frame work: queued destructions, then a requested scene load.</summary>
    public void FinishFrame()
    {
        // Destroy hooks may queue more objects; the loop repeats until none are left, so those go
        // in the same frame.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch)
            {
                o.DestroyTreeNow();
            }
        }

        if (pendingSceneLoad != null)
        {
            string name = pendingSceneLoad;
            // Cleared before loading, so a failed load is not retried and a request made during
            // the load is kept for the next FinishFrame.
            pendingSceneLoad = null;
            try
            {
                LoadSceneNow(name);
            }
            catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
            {
                // The scene is read before anything is destroyed, so the current one stays.
                LogConsole.Error($"The scene '{name}' cannot be loaded: {e.Message}");
            }
        }
    }

    /// <summary>Replaces the current scene: every object not kept alive is destroyed first.</summary>
    public void LoadSceneNow(string name) => LoadSceneNow(host.Resources.LoadScene(name));

    /// <summary>Replaces the current scene with one already read: every object not kept alive is destroyed first.</summary>
    public void LoadSceneNow(SceneData data)
    {
        foreach (var root in roots.ToArray())
        {
            if (!root.KeepAlive)
            {
                root.DestroyTreeNow();
            }
        }

        CurrentSceneName = data.Name;
        foreach (var objectData in data.Objects)
        {
            ObjectBuilder.Build(objectData, null, this, host.Resources);
        }
    }

    public List<T> FindAll<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var root in roots.ToArray())
        {
            found.AddRange(root.GetComponentsInChildren<T>());
        }

        return found;
    }

    public void DestroyEverything()
    {
        // Unlike a scene load, this ignores KeepAlive.
        foreach (var root in roots.ToArray())
        {
            root.DestroyTreeNow();
        }
    }

    /// <summary>
    /// Returns a snapshot: components added during a pass wait for the next one, and callers check
    /// the flags just before each hook because an earlier hook may have changed them.
    /// </summary>
    private List<SceneComponent> AllComponents()
    {
        var all = new List<SceneComponent>();
        foreach (var root in roots.ToArray())
        {
            all.AddRange(root.GetComponentsInChildren<SceneComponent>());
        }

        return all;
    }

    private void Create(SceneComponent c)
    {
        c.Created = true;
        pendingStart.Add(c);
        startsMayBeDue = true;
        Guard(c, "create", () => c.OnCreate());
    }

    private static void Guard(SceneComponent c, string hook, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Failed(c, hook, e);
        }
    }

    // A failing component is logged, never fatal to the frame loop.
    private static void Failed(SceneComponent c, string hook, Exception e) =>
        LogConsole.Error($"{c.GetType().Name} on '{c.SceneObject.Path}' failed in its {hook} hook: {e}");
}
