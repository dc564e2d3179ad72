using System.Numerics;
using Bridge.Logger;
using Engine;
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
    private static readonly HostSlot<T?> m_instance = new();

    /// <summary>The single instance; found or created when there is none.</summary>
    public static T Instance
    {
        get
        {
            T? instance = m_instance.Value;
            if (instance.IsAlive())
            {
                return instance;
            }

            var found = LoadedScenes.FindAll<T>();
            instance = m_instance.Value = found.FirstOrDefault();
            if (found.Count > 1)
            {
                TamskLogger.Error("Singleton", "Something went really wrong - there should never be more than 1 singleton! Reopening the scene might fix it." + typeof(T).FullName);
                return instance!;
            }

            TamskLogger.Log("Singleton", "Try create singleton object (" + typeof(T).Name + ")");
            if (instance == null)
            {
                var host = SceneObject.Create(typeof(T).FullName!);
                host.Position = Vector3.Zero;

                // The creation hook registers the component while it is being added.
                instance = m_instance.Value = host.AddComponent<T>();
            }

            return instance;
        }
    }

    /// <summary>Registers this component as the instance, or removes its object when another one is.</summary>
    protected override void OnCreate()
    {
        T? registered = m_instance.Value;
        if (registered.IsAlive() && !ReferenceEquals(registered, this))
        {
            SceneObject.Destroy();
            return;
        }

        m_instance.Value = (T)this;
        InitComponent();
    }

    /// <summary>A subclass's own set-up; runs once, for the registered instance only.</summary>
    protected virtual void InitComponent()
    {
    }
}
