using System.Text.Json.Nodes;

namespace Engine.Data;

/// <summary>A scene as data: its root objects.</summary>
public sealed class SceneData
{
    /// <summary>The scene's name.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The root objects in order.</summary>
    public List<ObjectData> Objects { get; } = new();

    /// <summary>Reads a scene file's text: {"objects": [ ... ]}.</summary>
    public static SceneData Parse(string name, string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException($"Scene '{name}' is not a JSON object.");
        var scene = new SceneData { Name = name };
        if (root["objects"] is JsonArray objects)
        {
            foreach (var o in objects)
            {
                scene.Objects.Add(ObjectData.FromJson(o as JsonObject ?? throw new FormatException($"Scene '{name}': an entry is not an object."), "scene " + name));
            }
        }

        return scene;
    }
}
