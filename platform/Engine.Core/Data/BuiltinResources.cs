using System.Text.Json.Nodes;
using Engine.Logging;

namespace Engine.Data;

/// <summary>
/// The resources built into the application: scenes ("Scenes/NAME.json"), object templates and data
/// assets, each a JSON file under the resources folder named by its path plus ".json".
/// </summary>
public sealed class BuiltinResources
{
    private readonly Dictionary<string, ObjectTemplate> templates = new();

    /// <summary>Reads resources below a folder.</summary>
    public BuiltinResources(string root) => Root = root;

    /// <summary>The resources folder.</summary>
    public string Root { get; }

    /// <summary>The running host's resources.</summary>
    public static BuiltinResources Current => GameHost.Require().Resources;

    /// <summary>Loads a data asset of type T, or null when there is none or it cannot be read.</summary>
    public static T? Load<T>(string path)
        where T : DataAsset => (T?)Current.LoadAsset(typeof(T), path);

    /// <summary>The scene of that name; a missing or bad scene file is an error that names it.</summary>
    public SceneData LoadScene(string name)
    {
        string file = FileFor("Scenes/" + name);
        if (!File.Exists(file))
        {
            throw new FileNotFoundException($"There is no scene named '{name}' (looked for {file}).", file);
        }

        return SceneData.Parse(name, File.ReadAllText(file));
    }

    /// <summary>
    /// <see cref="LoadScene"/>, and then the bindings of its components' types learned (see
    /// <see cref="FieldBinder.Prepare"/>), so that building it costs little more than making its
    /// objects; safe on any thread. A type that cannot be found is left to the build, which names it.
    /// </summary>
    public SceneData PrepareScene(string name)
    {
        var scene = LoadScene(name);
        var types = new HashSet<Type>();
        var pending = new Stack<ObjectData>(scene.Objects);
        while (pending.TryPop(out var data))
        {
            foreach (var component in data.Components)
            {
                if ((string?)component["type"] is string typeName && TypeResolver.Find(typeName) is Type type)
                {
                    types.Add(type);
                }
            }

            foreach (var child in data.Children)
            {
                pending.Push(child);
            }
        }

        FieldBinder.Prepare(types, this);
        return scene;
    }

    /// <summary>The template at a resource path, or null when there is none.</summary>
    public ObjectTemplate? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var cached))
        {
            return cached;
        }

        string file = FileFor(path);
        if (!File.Exists(file))
        {
            return null;
        }

        var t = ObjectTemplate.Parse(path, File.ReadAllText(file));
        templates[path] = t;
        return t;
    }

    /// <summary>A data asset of a type at a path, or null (with an error logged when the file is bad).</summary>
    public DataAsset? LoadAsset(Type type, string path)
    {
        string file = FileFor(path);
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            var json = JsonNode.Parse(File.ReadAllText(file)) as JsonObject
                ?? throw new FormatException("the file is not a JSON object");
            var asset = (DataAsset)Activator.CreateInstance(type)!;
            FieldBinder.Apply(asset, json, this, $"resource '{path}'");
            asset.ResourcePath = path;
            return asset;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or IOException)
        {
            LogConsole.Error($"The resource '{path}' cannot be read as {type.Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The file that holds a resource path.</summary>
    public string FileFor(string path) => System.IO.Path.Combine(Root, path.Replace('/', System.IO.Path.DirectorySeparatorChar) + ".json");
}
