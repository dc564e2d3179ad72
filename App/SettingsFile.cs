using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bridge.Settings;
using Engine.CommandLine;
using Engine.Platform;

namespace Launcher.App;

/// <summary>
/// Build settings as a file: a team's own (--settings FILE, the names it holds in place of the
/// built-in ones, read as --set reads its values), and the settings of a start written out
/// (--write-settings FILE), which is how ./publish.sh puts a team's settings into a player build.
/// </summary>
public static class SettingsFile
{
    // What --set takes for trying things by hand, which a player build does not carry.
    private static readonly string[] NotShipped = ["AdOutcome", "CodeSigningPublicKey"];

    /// <summary>The name-value pairs of a settings file, as --set would give them.</summary>
    /// <exception cref="CommandLineException">The file cannot be read, is not a JSON object of texts, numbers and true or false, or names what a build does not carry.</exception>
    public static Dictionary<string, string> Read(string file)
    {
        JsonObject json;
        try
        {
            json = JsonNode.Parse(File.ReadAllText(file)) as JsonObject
                ?? throw new CommandLineException($"The settings file '{file}' is not a JSON object.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new CommandLineException($"The settings file '{file}' cannot be read: {e.Message}", e);
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in json)
        {
            if (NotShipped.Contains(name, StringComparer.Ordinal))
            {
                throw new CommandLineException($"The settings file '{file}': '{name}' is not a build setting a build carries.");
            }

            values[name] = (value as JsonValue)?.GetValueKind() switch
            {
                JsonValueKind.String => value.GetValue<string>(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.ToJsonString(),
                _ => throw new CommandLineException($"The settings file '{file}': '{name}' holds no text, number, true or false."),
            };
        }

        return values;
    }

    /// <summary>
    /// Writes the settings a start with these options would use (checked as a start checks them) to
    /// <paramref name="file"/>, in the built-in file's form, and returns the exit code.
    /// </summary>
    /// <exception cref="CommandLineException">A setting cannot work, as a start would refuse it.</exception>
    public static int WriteEffective(AppOptions options, string file)
    {
        if (options.Settings.Keys.FirstOrDefault(k => NotShipped.Contains(k, StringComparer.Ordinal)) is string notShipped)
        {
            throw new CommandLineException($"--set {notShipped} is not a build setting a build carries.");
        }

        var resources = new Engine.Data.BuiltinResources(Path.Combine(AppContext.BaseDirectory, "BuiltinResources"));
        var settings = resources.LoadAsset(typeof(BuildSettings), BuildSettings.AssetPath) as BuildSettings
            ?? throw new CommandLineException($"The built-in settings ({resources.FileFor(BuildSettings.AssetPath)}) cannot be read.");
        LauncherRun.ApplySettings(settings, options);
        var json = new JsonObject();
        foreach (FieldInfo field in typeof(BuildSettings).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            json[field.Name] = field.GetValue(settings) switch
            {
                string s => JsonValue.Create(s),
                double d => JsonValue.Create(d),
                bool b => JsonValue.Create(b),
                var other => throw new InvalidOperationException($"The build setting {field.Name} is of a kind a file does not hold ({other?.GetType().Name})."),
            };
        }

        try
        {
            AtomicFile.ReplaceText(file, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"App: the settings cannot be written to '{file}': {e.Message}");
            return ExitCodes.Failed;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"App: the build settings are written to {file}."));
        return ExitCodes.HandedOver;
    }
}
