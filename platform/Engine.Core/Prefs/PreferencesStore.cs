using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Platform;

namespace Engine.Prefs;

/// <summary>
/// The key-value preferences store: ints, strings and floats in one JSON file of the data folder.
/// Every change is written through, to a new file that then replaces the old one, so a crash never
/// leaves a half-written store.
/// </summary>
public sealed class PreferencesStore
{
    private readonly Dictionary<string, JsonObject> entries = new(StringComparer.Ordinal);
    private bool saveFailedReported;

    /// <summary>Opens (or starts) the store in a file.</summary>
    public PreferencesStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>What went wrong reading the file at start-up, or null.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>What went wrong with the last write, or null when the file is up to date.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>The keys in the store.</summary>
    public IReadOnlyCollection<string> Keys => entries.Keys;

    /// <summary>Whether a key is stored.</summary>
    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>Stores an int.</summary>
    public void SetInt(string key, int value) => Set(key, "int", JsonValue.Create(value));

    /// <summary>The int stored under a key, or the default.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && (string?)e["type"] == "int" ? (int)e["value"]! : defaultValue;

    /// <summary>Stores a string.</summary>
    public void SetString(string key, string value) => Set(key, "string", JsonValue.Create(value ?? string.Empty));

    /// <summary>The string stored under a key, or the default.</summary>
    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && (string?)e["type"] == "string" ? (string?)e["value"] ?? defaultValue : defaultValue;

    /// <summary>Stores a float.</summary>
    public void SetFloat(string key, float value) => Set(key, "float", JsonValue.Create(value));

    /// <summary>The float stored under a key, or the default.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && (string?)e["type"] == "float" ? (float)e["value"]! : defaultValue;

    /// <summary>Removes a key.</summary>
    public void DeleteKey(string key)
    {
        if (entries.Remove(key))
        {
            Save();
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        entries.Clear();
        Save();
    }

    private void Set(string key, string type, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries[key] = new JsonObject { ["type"] = type, ["value"] = value };
        Save();
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            // A key twice is refused while parsing: the parser would take it, and reading the
            // object later would throw an error that is no JSON error.
            var root = JsonNode.Parse(File.ReadAllText(FilePath), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is JsonObject e && IsReadable(e))
                {
                    entries[key] = (JsonObject)e.DeepClone();
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            entries.Clear();
#pragma warning disable RS0030 // The kept copy is named after the local time it was set aside.
            string kept = FilePath + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
            try
            {
                File.Move(FilePath, kept, overwrite: true);
                LoadProblem = $"The preferences file '{FilePath}' could not be read ({ex.Message}); it was kept as '{kept}' and the preferences start empty.";
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                LoadProblem = $"The preferences file '{FilePath}' could not be read ({ex.Message}) and could not be moved aside ({moveError.Message}); the preferences start empty.";
            }

            LogConsole.Warning(LoadProblem);
        }
    }

    /// <summary>Whether an entry's value reads as its type; one that does not is left out as absent.</summary>
    private static bool IsReadable(JsonObject e) => (string?)e["type"] switch
    {
        "int" => e["value"] is JsonValue v && v.TryGetValue(out int _),
        "float" => e["value"] is JsonValue v && v.TryGetValue(out float _),
        "string" => e["value"] is JsonValue v && v.TryGetValue(out string? _),
        _ => false,
    };

    private void Save()
    {
        var root = new JsonObject();
        foreach (var (key, e) in entries)
        {
            root[key] = e.DeepClone();
        }

        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            AtomicFile.ReplaceText(FilePath, root.ToJsonString());
            SaveProblem = null;
            saveFailedReported = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and the old file stays whole; the next change tries again.
            SaveProblem = $"The preferences cannot be saved to '{FilePath}': {ex.Message}";
            if (!saveFailedReported)
            {
                saveFailedReported = true;
                LogConsole.Error(SaveProblem);
            }
        }
    }
}
