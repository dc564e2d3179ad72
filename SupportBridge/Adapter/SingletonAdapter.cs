using Bridge.Logger;
using Engine;
using Engine.Scenes;

namespace BridgeScripts.Adapter;

/// <summary>
/// Binds a platform service <typeparamref name="K"/> to the one implementation that the adapter
/// component <typeparamref name="T"/> picks in code. The adapter lives on its own scene object for
/// the rest of the process; callers reach the service through <see cref="Current"/>.
/// </summary>
/// <typeparam name="T">The adapter component.</typeparam>
/// <typeparam name="K">The abstract service.</typeparam>
public abstract class SingletonAdapter<T, K> : SceneComponent
    where T : SingletonAdapter<T, K>, IAdapter, new()
    where K : class
{
    /// <summary>The installed implementation; written only by the adapter's <see cref="IAdapter.SetAdapter"/>.</summary>
    protected static readonly HostSlot<K?> m_Instnace = new();

    private static readonly HostSlot<T?> AdapterComponent = new();

    /// <summary>Whether an implementation has been installed.</summary>
    public static bool IsEverCallInit => m_Instnace.Value != null;

    /// <summary>
    /// The installed implementation. Before <see cref="Init"/> this logs under the adapter's name
    /// and returns null, which the caller must not use.
    /// </summary>
    public static K Current
    {
        get
        {
            K? installed = m_Instnace.Value;
            if (installed == null)
            {
                TamskLogger.Log(typeof(T).Name, "call init before use Current.");
            }

            return installed!;
        }
    }

    /// <summary>The adapter component made by <see cref="Init"/>, or null before it.</summary>
    public static T? This
    {
        get => AdapterComponent.Value;
        private set => AdapterComponent.Value = value;
    }

    /// <summary>Creates the adapter, once per process (per host); later calls do nothing.</summary>
    public static void Init()
    {
        if (IsEverCallInit)
        {
            return;
        }

        CreateAdapterMonoInstance();
    }

    /// <summary>Runs the adapter's <see cref="IAdapter.InitAdapter"/> again on the same implementation.</summary>
    /// <exception cref="NullReferenceException">"Adapter is null." without a live adapter, "Instance is null." without an implementation.</exception>
    public static void ReInit()
    {
        if (!This.IsAlive())
        {
            throw new NullReferenceException("Adapter is null.");
        }

        if (m_Instnace.Value == null)
        {
            throw new NullReferenceException("Instance is null.");
        }

        This.InitAdapter();
    }

    private static void CreateAdapterMonoInstance()
    {
        // Adapters placed in a scene by hand would compete with the one made here.
        foreach (var stray in LoadedScenes.FindAll<T>())
        {
            DestroyNow(stray);
        }

        var host = SceneObject.Create(typeof(T).Name);
        host.KeepAlive = true;
        T adapter = host.AddComponent<T>();
        This = adapter;

        // InitAdapter may use Current, so the implementation goes in first.
        adapter.SetAdapter();
        adapter.InitAdapter();
    }
}
