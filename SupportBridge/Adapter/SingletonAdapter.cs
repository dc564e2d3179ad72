using Bridge.Logger;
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
    protected static K? m_Instnace;

    /// <summary>Whether an implementation has been installed.</summary>
    public static bool IsEverCallInit => m_Instnace != null;

    /// <summary>
    /// The installed implementation. Before <see cref="Init"/> this logs under the adapter's name
    /// and returns null, which the caller must not use.
    /// </summary>
    public static K Current
    {
        get
        {
            if (m_Instnace == null)
            {
                TamskLogger.Log(typeof(T).Name, "call init before use Current.");
            }

            return m_Instnace!;
        }
    }

    /// <summary>The adapter component made by <see cref="Init"/>, or null before it.</summary>
    public static T? This { get; private set; }

    /// <summary>Creates the adapter, once per process; later calls do nothing.</summary>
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

        if (m_Instnace == null)
        {
            throw new NullReferenceException("Instance is null.");
        }

        This.InitAdapter();
    }

    /// <summary>Forgets the adapter and its implementation (never done in production).</summary>
    internal static void ResetForTests()
    {
        m_Instnace = null;
        This = null;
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
        This = host.AddComponent<T>();

        // InitAdapter may use Current, so the implementation goes in first.
        This.SetAdapter();
        This.InitAdapter();
    }
}
