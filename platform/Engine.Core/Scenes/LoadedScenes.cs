namespace Engine.Scenes;

/// <summary>The loaded scenes of the running host, as game code reaches them.</summary>
public static class LoadedScenes
{
    /// <summary>Name of the scene loaded last.</summary>
    public static string? CurrentSceneName => GameHost.Require().World.CurrentSceneName;

    /// <summary>Loads a scene by name at the end of this frame, replacing the current one.</summary>
    public static void Load(string name) => GameHost.Require().World.RequestSceneLoad(name);

    /// <summary>Every active, enabled component of a type in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindAll<T>()
        where T : class => GameHost.Require().World.FindAll<T>();

    /// <summary>The first active component of a type, or null.</summary>
    public static T? FindFirst<T>()
        where T : class => FindAll<T>().FirstOrDefault();

    /// <summary>How many active components of a type the loaded scenes hold.</summary>
    public static int Count<T>()
        where T : class => FindAll<T>().Count;

    /// <summary>The root objects of the loaded scenes, kept-alive ones included.</summary>
    public static IReadOnlyList<SceneObject> Roots => GameHost.Require().World.Roots.ToArray();
}
