using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine.Data;

/// <summary>One scene object as data: name, flags, transform, components and children.</summary>
public sealed class ObjectData
{
    /// <summary>The object's name.</summary>
    public string Name { get; set; } = "Object";

    /// <summary>The active flag.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Kept alive across scene loads (roots only).</summary>
    public bool KeepAlive { get; set; }

    /// <summary>Local position.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Uniform local scale.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Each component: "type" names the type, every other key sets a public member.</summary>
    public List<JsonObject> Components { get; } = new();

    /// <summary>Child objects in hierarchy order.</summary>
    public List<ObjectData> Children { get; } = new();

    /// <summary>Reads an object from its JSON form.</summary>
    public static ObjectData FromJson(JsonObject json, string where)
    {
        var data = new ObjectData
        {
            Name = (string?)json["name"] ?? throw new FormatException($"{where}: an object has no \"name\"."),
            Active = (bool?)json["active"] ?? true,
            KeepAlive = (bool?)json["keepAlive"] ?? false,
            Scale = (float?)json["scale"] ?? 1f,
        };
        if (json["position"] is JsonArray p)
        {
            data.Position = new Vector3(F(p, 0), F(p, 1), F(p, 2));
        }

        if (json["components"] is JsonArray comps)
        {
            foreach (var c in comps)
            {
                if (c is not JsonObject co || co["type"] == null)
                {
                    throw new FormatException($"{where}: a component of '{data.Name}' has no \"type\".");
                }

                data.Components.Add(co);
            }
        }

        if (json["children"] is JsonArray kids)
        {
            foreach (var k in kids)
            {
                data.Children.Add(FromJson(k as JsonObject ?? throw new FormatException($"{where}: a child of '{data.Name}' is not an object."), where));
            }
        }

        return data;
    }

    private static float F(JsonArray a, int i) => a.Count > i ? (float?)a[i] ?? 0f : 0f;
}
