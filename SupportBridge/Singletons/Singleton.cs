using System.Numerics;
using Bridge.Logger;
using Engine.Scenes;

namespace Bridge;

/// <summary>
/// A scene component with one instance, found in the loaded scenes or created on first use. A
/// second instance destroys its own scene object as soon as it is created.
/// </summary>
/// <typeparam name="T">The component itself.</typeparam>
public class Singleton<T> : SceneComponent
    where T : Singleton<T>, new()
{
    private static T? m_instance;

    /// <summary>The single instance; found or created when there is none.</summary>
    public static T Instance
    {
        get
        {
            if (m_instance.IsAlive())
            {
                return m_instance;
            }

            var found = LoadedScenes.FindAll<T>();
            m_instance = found.FirstOrDefault();
            if (found.Count > 1)
            {
                TamskLogger.Error("Singleton", "Something went really wrong - there should never be more than 1 singleton! Reopening the scene might fix it." + typeof(T).FullName);
                return m_instance!;
            }

            TamskLogger.Log("Singleton", "Try create singleton object (" + typeof(T).Name + ")");
            if (m_instance == null)
            {
                var host = SceneObject.Create(typeof(T).FullName!);
                host.Position = Vector3.Zero;

                // The creation hook registers the component while it is being added.
                m_instance = host.AddComponent<T>();
            }

            return m_instance;
        }
    }

    /// <summary>Forgets the instance (never done in production).</summary>
    internal static void ResetForTests() => m_instance = null;

    /// <summary>Registers this component as the instance, or removes its object when another one is.</summary>
    protected override void OnCreate()
    {
        if (m_instance.IsAlive() && !ReferenceEquals(m_instance, this))
        {
            SceneObject.Destroy();
            return;
        }

        m_instance = (T)this;
        InitComponent();
    }

    /// <summary>A subclass's own set-up; runs once, for the registered instance only.</summary>
    protected virtual void InitComponent()
    {
    }
}
