using System.Diagnostics.CodeAnalysis;
using Engine.Tasks;

namespace Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The host calls its hooks: creation when it first sits in an
/// active hierarchy, start before its first update, then every frame, and on focus, pause, quit and
/// destruction.
/// </summary>
public abstract class SceneComponent
{
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>Shortcut for the object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Whether the per-frame hook runs.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled != value)
            {
                enabled = value;
                ShowChange();
                if (value)
                {
                    SceneObject?.World.OnEnabled();
                }
            }
        }
    }

    /// <summary>True once the component has been destroyed; it then counts as absent.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled, not destroyed and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>Runs a frame task owned by this component; its first step runs now.</summary>
    public TaskHandle StartTask(FrameTask routine) => StartTask(routine, null);

    /// <summary>
    /// Runs a frame task owned by this component, its first step now; <paramref name="onFailure"/>
    /// hears of an exception that stops it (from the first step on). The failure is logged either way.
    /// </summary>
    public TaskHandle StartTask(FrameTask routine, Action<Exception>? onFailure)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a frame task on destroyed {GetType().Name}.");
        }

        return GameHost.Require().Tasks.Start(this, routine, onFailure);
    }

    /// <summary>Stops one task of this component (null is ignored).</summary>
    public void StopTask(TaskHandle? handle) => handle?.Stop();

    /// <summary>Stops every task this component owns.</summary>
    public void StopAllTasks() => GameHost.Current?.Tasks.StopOwnedBy(this);

    /// <summary>The first component of a type on the same object.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Destroys a component at once: its tasks end and its destroy hook runs.</summary>
    public static void DestroyNow(SceneComponent component) => component.SceneObject.RemoveComponent(component);

    /// <summary>
    /// Tells the window that what this component shows changed, so that the next draw frame draws
    /// it: for a component whose look the engine's own members do not carry.
    /// </summary>
    protected void ShowChange() => SceneObject?.World.Host.Redraw.Raise();

    /// <summary>Sets a member the picture is drawn from, and tells the window when its value changes.</summary>
    protected void SetShown<T>(ref T member, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(member, value))
        {
            member = value;
            ShowChange();
        }
    }

    /// <summary>Runs once, when the component first sits in an active hierarchy.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Runs once, before the first per-frame update.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Runs every update frame while active and enabled.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnFocus(bool hasFocus)
    {
    }

    /// <summary>The application paused (true) or resumed (false).</summary>
    protected internal virtual void OnPause(bool paused)
    {
    }

    /// <summary>The application is quitting.</summary>
    protected internal virtual void OnQuit()
    {
    }

    /// <summary>The component is being destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }
}

/// <summary>Null checks that treat a destroyed component as absent.</summary>
public static class SceneComponentExtensions
{
    /// <summary>True when the component exists and has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this SceneComponent? component) =>
        component is { IsDestroyed: false };
}
