using System.Numerics;

namespace Engine.Scenes;

/// <summary>A node of the scene tree: name, active flag, transform, components and children.</summary>
public sealed class SceneObject
{
    private readonly List<SceneComponent> components = new();
    private readonly List<SceneObject> children = new();
    private bool activeSelf = true;
    private bool keepAlive;
    private float localScale = 1f;

    internal SceneObject(string name, SceneWorld world)
    {
        Name = name;
        World = world;
    }

    /// <summary>The object's name; paths are made of names.</summary>
    public string Name { get; set; }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The children, in hierarchy order.</summary>
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<SceneComponent> Components => components;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Uniform scale relative to the parent.</summary>
    public float LocalScale
    {
        get => localScale;
        set
        {
            if (localScale != value)
            {
                localScale = value;
                Changed();
            }
        }
    }

    /// <summary>Position in the world (the parents' scales and positions applied).</summary>
    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.Position + (LocalPosition * Parent.WorldScale);
        set => LocalPosition = Parent == null ? value : (value - Parent.Position) / Parent.WorldScale;
    }

    /// <summary>The product of the scales up to the root.</summary>
    public float WorldScale => Parent == null ? LocalScale : Parent.WorldScale * LocalScale;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every parent active.</summary>
    public bool ActiveInHierarchy => activeSelf && (Parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether this object (and so its tree) survives scene loads; set on the root.</summary>
    public bool KeepAlive
    {
        get => Root.keepAlive;
        set => Root.keepAlive = value;
    }

    /// <summary>The top of this object's tree.</summary>
    public SceneObject Root => Parent?.Root ?? this;

    internal SceneWorld World { get; }

    /// <summary>Creates a root object in the running host's current scene.</summary>
    public static SceneObject Create(string name) => GameHost.Require().World.CreateRoot(name);

    /// <summary>Adds a component; its creation hook runs now when the object is active.</summary>
    public T AddComponent<T>()
        where T : SceneComponent, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a type known at run time.</summary>
    public SceneComponent AddComponent(Type type)
    {
        var component = CreateDetached(type);
        components.Add(component);
        Changed();
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component assignable to T, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Components of a type in this object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found;
    }

    /// <summary>The first component of a type in this object or below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Finds a descendant by a path of names separated by "/".</summary>
    public SceneObject? Find(string path)
    {
        // Without allocations: scripts and the App's automation look objects up in every frame.
        SceneObject? at = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan()[range];
            if (part.IsEmpty)
            {
                continue;
            }

            at = at.ChildNamed(part);
            if (at == null)
            {
                return null;
            }
        }

        return at;
    }

    /// <summary>Adds the enabled components of this object and its active descendants to <paramref name="found"/>.</summary>
    internal void CollectActiveComponents(List<SceneComponent> found) => Collect(this, found, includeInactive: false);

    /// <summary>Moves this object under another (null makes it a root).</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
            }
        }

        bool wasActive = ActiveInHierarchy;
        if (Parent != null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            World.RemoveRoot(this);
        }

        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
        }
        else
        {
            World.AddRoot(this);
        }

        Changed();

        if (!wasActive && ActiveInHierarchy)
        {
            World.OnActivated(this);
        }
    }

    /// <summary>Shows or hides the object and its tree; creation hooks of newly active components run now.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        activeSelf = active;
        Changed();
        if (!wasActive && ActiveInHierarchy)
        {
            World.OnActivated(this);
        }
    }

    /// <summary>Destroys the object with its tree at the end of the frame.</summary>
    public void Destroy() => World.QueueDestroy(this);

    /// <summary>The path of names from the root, for messages.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <inheritdoc />
    public override string ToString() => Path;

    internal SceneComponent CreateDetached(Type type)
    {
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete scene component.", nameof(type));
        }

        var component = (SceneComponent)Activator.CreateInstance(type)!;
        component.SceneObject = this;
        return component;
    }

    internal void AttachWithoutHooks(SceneComponent component) => components.Add(component);

    internal void AddChildWithoutHooks(SceneObject child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void SetActiveWithoutHooks(bool active) => activeSelf = active;

    internal void RemoveComponent(SceneComponent component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        World.DestroyComponent(component);
        components.Remove(component);
        Changed();
    }

    internal void DestroyTreeNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var child in children.ToArray())
        {
            child.DestroyTreeNow();
        }

        foreach (var c in components.ToArray())
        {
            World.DestroyComponent(c);
        }

        IsDestroyed = true;
        if (Parent != null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            World.RemoveRoot(this);
        }

        Changed();
    }

    /// <summary>Tells the window that the picture may have changed.</summary>
    internal void Changed() => World.Host.Redraw.Raise();

    private SceneObject? ChildNamed(ReadOnlySpan<char> name)
    {
        foreach (var c in children)
        {
            if (!c.IsDestroyed && name.SequenceEqual(c.Name))
            {
                return c;
            }
        }

        return null;
    }

    // The walk up to the root is made once, for the top object: below an active object a child's
    // own flag says whether it is active.
    private static void Collect<T>(SceneObject o, List<T> found, bool includeInactive)
        where T : class
    {
        if (includeInactive || o.ActiveInHierarchy)
        {
            CollectBelow(o, found, includeInactive);
        }
    }

    private static void CollectBelow<T>(SceneObject o, List<T> found, bool includeInactive)
        where T : class
    {
        if (o.IsDestroyed)
        {
            return;
        }

        foreach (var c in o.components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled))
            {
                found.Add(t);
            }
        }

        foreach (var child in o.children)
        {
            if (includeInactive || (child.activeSelf && !child.IsDestroyed))
            {
                CollectBelow(child, found, includeInactive);
            }
        }
    }
}
