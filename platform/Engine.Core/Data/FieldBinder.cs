using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Engine.Data;

/// <summary>
/// Sets the public fields and properties of an object from a JSON object, as scene and template
/// files do. A string names a resource where the member is a template or a data asset.
/// </summary>
public static class FieldBinder
{
    // One set of options per resources: the serializer keeps what it learnt of a type (its
    // converter, its members) with the options, so new options for every object would learn it again.
    private static readonly ConditionalWeakTable<BuiltinResources, JsonSerializerOptions> OptionsByResources = new();
    private static readonly Lazy<JsonSerializerOptions> OptionsWithoutResources = new(() => CreateOptions(null));

    /// <summary>Applies every key of <paramref name="values"/> except "type" to <paramref name="target"/>.</summary>
    public static void Apply(object target, JsonObject values, BuiltinResources? resources, string where)
    {
        var options = OptionsFor(resources);
        var type = target.GetType();
        foreach (var (key, value) in values)
        {
            if (key == "type")
            {
                continue;
            }

            var member = (MemberInfo?)type.GetField(key, BindingFlags.Public | BindingFlags.Instance)
                ?? type.GetProperty(key, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new FormatException($"{where}: {type.Name} has no public member '{key}'.");

            Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            object? converted;
            try
            {
                converted = TryReadPlain(value, memberType, out object? plain) ? plain : value?.Deserialize(memberType, options);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
            {
                throw new FormatException($"{where}: '{key}' cannot be read as {memberType.Name}: {e.Message}", e);
            }

            switch (member)
            {
                case FieldInfo field:
                    field.SetValue(target, converted);
                    break;
                case PropertyInfo { CanWrite: true } prop:
                    prop.SetValue(target, converted);
                    break;
                default:
                    throw new FormatException($"{where}: '{key}' of {type.Name} cannot be set.");
            }
        }
    }

    /// <summary>Serializer options that read this engine's value types; the same read-only instance for the same resources.</summary>
    public static JsonSerializerOptions OptionsFor(BuiltinResources? resources) =>
        resources == null ? OptionsWithoutResources.Value : OptionsByResources.GetValue(resources, CreateOptions);

    /// <summary>
    /// Learns, ahead of the first object that needs them, how to read the members of these types
    /// (the public fields and properties <see cref="Apply"/> may set); safe on any thread. Nothing
    /// is loaded or set: a value type's default is written and read back, other types are only
    /// looked up.
    /// </summary>
    public static void Prepare(IEnumerable<Type> targetTypes, BuiltinResources? resources)
    {
        var options = OptionsFor(resources);
        var seen = new HashSet<Type>();
        foreach (var type in targetTypes)
        {
            var members = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.FieldType)
                .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).Select(p => p.PropertyType));
            foreach (var memberType in members)
            {
                if (seen.Add(memberType))
                {
                    PrepareMember(memberType, options);
                }
            }
        }
    }

    /// <summary>
    /// <see cref="Prepare"/> for every component and data asset type of the assemblies built on this
    /// engine that are loaded now: for a worker to run while nothing is built yet.
    /// </summary>
    public static void PrepareEngineTypes(BuiltinResources? resources) =>
        Prepare(GameHost.EngineAssemblies().SelectMany(TypeResolver.SafeTypes).Where(IsBound), resources);

    /// <summary>
    /// <see cref="Prepare"/> for every component and data asset type of <paramref name="assembly"/>:
    /// for game code loaded from bytes, before its first objects are built.
    /// </summary>
    public static void PrepareTypesOf(Assembly assembly, BuiltinResources? resources) =>
        Prepare(TypeResolver.SafeTypes(assembly).Where(IsBound), resources);

    private static bool IsBound(Type t) =>
        !t.IsAbstract && !t.ContainsGenericParameters && (typeof(Scenes.SceneComponent).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t));

    private static void PrepareMember(Type memberType, JsonSerializerOptions options)
    {
        try
        {
            options.GetTypeInfo(memberType);
            if (memberType.IsValueType && !memberType.ContainsGenericParameters && !memberType.IsByRefLike)
            {
                string json = JsonSerializer.Serialize(Activator.CreateInstance(memberType), memberType, options);
                JsonSerializer.Deserialize(json, memberType, options);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException or MemberAccessException or TargetInvocationException)
        {
            // A member the binder cannot read fails where it is read, with its name; here it is skipped.
            _ = e;
        }
    }

    private static JsonSerializerOptions CreateOptions(BuiltinResources? resources)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        options.Converters.Add(new ColorConverter());
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new TemplateConverter(resources));
        options.Converters.Add(new DataAssetConverterFactory(resources));
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                string text = reader.GetString()!;
                return Color.TryParse(text, out var c) ? c : throw new JsonException($"'{text}' is not a colour.");
            }

            var f = JsonSerializer.Deserialize<float[]>(ref reader, options) ?? [];
            return new Color(At(f, 0), At(f, 1), At(f, 2), f.Length > 3 ? f[3] : 1f);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = JsonSerializer.Deserialize<float[]>(ref reader, options) ?? [];
            return new Vector2(At(f, 0), At(f, 1));
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.X, value.Y }, options);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = JsonSerializer.Deserialize<float[]>(ref reader, options) ?? [];
            return new Vector3(At(f, 0), At(f, 1), At(f, 2));
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z }, options);
    }

    private sealed class TemplateConverter(BuiltinResources? resources) : JsonConverter<ObjectTemplate>
    {
        public override ObjectTemplate? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                string path = reader.GetString()!;
                if (resources == null)
                {
                    throw new JsonException($"Template '{path}' cannot be found without built-in resources.");
                }

                return resources.LoadTemplate(path) ?? throw new JsonException($"No template at the resource path '{path}'.");
            }

            var node = JsonNode.Parse(ref reader) as JsonObject ?? throw new JsonException("An inline template must be an object.");
            return new ObjectTemplate((string?)node["name"] ?? "Template", ObjectData.FromJson(node, "inline template"));
        }

        public override void Write(Utf8JsonWriter writer, ObjectTemplate value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }

    private sealed class DataAssetConverterFactory(BuiltinResources? resources) : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeof(DataAsset).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(DataAssetConverter<>).MakeGenericType(typeToConvert), resources)!;
    }

    private sealed class DataAssetConverter<T>(BuiltinResources? resources) : JsonConverter<T>
        where T : DataAsset
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            string path = reader.GetString() ?? throw new JsonException("A data asset is named by its resource path.");
            return (T?)resources?.LoadAsset(typeToConvert, path) ?? throw new JsonException($"No {typeToConvert.Name} at '{path}'.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.ResourcePath);
    }

    private static float At(float[] f, int i) => f.Length > i ? f[i] : 0f;

    /// <summary>
    /// Reads the values most members hold (text, truth values, numbers, an enum's exact name) without
    /// the serializer, whose first use of each member type is compiled while the start-up waits;
    /// false leaves anything else, and any value that does not read cleanly, to the serializer and
    /// its errors.
    /// </summary>
    private static bool TryReadPlain(JsonNode? node, Type type, out object? value)
    {
        value = null;
        if (node is not JsonValue json)
        {
            return false;
        }

        try
        {
            var kind = json.GetValueKind();
            if (kind == JsonValueKind.String && (type == typeof(string) || type.IsEnum))
            {
                string text = (string)json!;
                if (type == typeof(string))
                {
                    value = text;
                    return true;
                }

                if (Enum.IsDefined(type, text))
                {
                    value = Enum.Parse(type, text);
                    return true;
                }

                return false;
            }

            if (kind is JsonValueKind.True or JsonValueKind.False && type == typeof(bool))
            {
                value = kind == JsonValueKind.True;
                return true;
            }

            if (kind != JsonValueKind.Number)
            {
                return false;
            }

            value = type == typeof(int) ? (int)json
                : type == typeof(float) ? (float)json
                : type == typeof(double) ? (double)json
                : type == typeof(long) ? (long)json
                : null;
            return value != null;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            // The serializer reads it again and names the fault.
            value = null;
            return false;
        }
    }
}
