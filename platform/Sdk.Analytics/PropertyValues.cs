using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sdk.Analytics;

/// <summary>Turns the callers' property dictionaries into JSON, taken at the moment of the call.</summary>
internal static class PropertyValues
{
    /// <summary>
    /// Copies every entry into <paramref name="target"/>, replacing entries of the same name.
    /// Returns the name of the first property whose value has no JSON form (nothing is copied
    /// then), or null.
    /// </summary>
    public static string? TryMergeInto(JsonObject target, IReadOnlyDictionary<string, object>? properties)
    {
        if (properties == null)
        {
            return null;
        }

        var converted = new List<KeyValuePair<string, JsonNode?>>(properties.Count);
        foreach (var (name, value) in properties)
        {
            try
            {
                converted.Add(new(name, value == null ? null : JsonSerializer.SerializeToNode(value, value.GetType())));
            }
            catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
            {
                return name;
            }
        }

        foreach (var (name, node) in converted)
        {
            target[name] = node;
        }

        return null;
    }
}
