using System.Reflection;
using Bridge.Settings;
using Sdk.Ads;

namespace Launcher.App;

/// <summary>
/// Applies --set NAME=VALUE and LAUNCHER_SETTING_NAME environment values to the build settings.
/// NAME is the setting's exact name, in its case (LAUNCHER_SETTING_CdnHost, not LAUNCHER_SETTING_CDNHOST).
/// </summary>
public static class SettingsOverrides
{
    private const string EnvironmentPrefix = "LAUNCHER_SETTING_";

    /// <summary>Sets the named fields (text, positive numbers, true or false); an unknown name is an <see cref="ArgumentException"/>.</summary>
    public static void Apply(BuildSettings settings, IReadOnlyDictionary<string, string> values)
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            if (e.Key is string k && k.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) && e.Value is string v)
            {
                all[k[EnvironmentPrefix.Length..]] = v;
            }
        }

        foreach (var (k, v) in values)
        {
            all[k] = v;
        }

        ApplyValues(settings, all);
    }

    /// <summary>Sets the named fields from these values alone, as <see cref="Apply"/> does.</summary>
    public static void ApplyValues(BuildSettings settings, IReadOnlyDictionary<string, string> all)
    {
        foreach (var (name, value) in all)
        {
            if (name == "CodeSigningPublicKey")
            {
                continue;
            }

            if (name == "AdOutcome")
            {
                // Lets each ad path be tried by hand: Fill, NoFill, PlaybackError, Skip, RewardDenied.
                AdSdk.Settings = AdSdk.Settings with
                {
                    Outcome = Enum.TryParse<AdOutcome>(value, ignoreCase: true, out var outcome) && Enum.IsDefined(outcome)
                        ? outcome
                        : throw new ArgumentException($"AdOutcome takes one of {string.Join(", ", Enum.GetNames<AdOutcome>())}, not '{value}'."),
                };
                continue;
            }

            var field = typeof(BuildSettings).GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field?.FieldType == typeof(double))
            {
                // Seconds and other amounts: a positive number.
                if (!double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double number) || !(number > 0) || double.IsInfinity(number))
                {
                    throw new ArgumentException($"The build setting '{name}' takes a positive number, not '{value}'.");
                }

                field.SetValue(settings, number);
                continue;
            }

            if (field?.FieldType == typeof(bool))
            {
                field.SetValue(settings, bool.TryParse(value, out bool on) ? on : throw new ArgumentException($"The build setting '{name}' takes true or false, not '{value}'."));
                continue;
            }

            if (field == null || field.FieldType != typeof(string))
            {
                throw new ArgumentException($"There is no build setting named '{name}'.");
            }

            field.SetValue(settings, value);
        }
    }
}
