using System.Text.Json.Nodes;
using Engine.Scenes;

namespace Engine.Data;

/// <summary>A stored object tree that can be instantiated into the running scene any number of times.</summary>
public sealed class ObjectTemplate
{
    /// <summary>Wraps object data under a name.</summary>
    public ObjectTemplate(string name, ObjectData root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The template's name.</summary>
    public string Name { get; }

    /// <summary>The tree it creates.</summary>
    public ObjectData Root { get; }

    /// <summary>Reads a template from the JSON text of its root object.</summary>
    public static ObjectTemplate Parse(string name, string json)
    {
        var node = JsonNode.Parse(json) as JsonObject ?? throw new FormatException($"Template '{name}' is not a JSON object.");
        return new ObjectTemplate(name, ObjectData.FromJson(node, "template " + name));
    }

    /// <summary>
    /// Creates the tree in the running scene. Every object and component exists before the first
    /// creation hook runs, so a hook can find its children.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var host = GameHost.Require();
        return ObjectBuilder.Build(Root, parent, host.World, host.Resources);
    }
}
