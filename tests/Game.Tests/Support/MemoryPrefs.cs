/*
 * Keeps preference values in a dictionary as boxed objects, so that rules which read and write
 * preferences can run without a store on disk, and counts the writes so a test can tell how often
 * they happened.
 */
using Bridge.Adapter.Prefs;

namespace Game.Tests.Support;

/// <summary>Preferences in a dictionary, for the rules on their own; counts the writes.</summary>
internal sealed class MemoryPrefs : BasePrefs
{
    public Dictionary<string, object> Values { get; } = new();

    public int Writes { get; private set; }

    public override void SetInt(string key, int value) => Set(key, value);

    /// <summary>
    /// The stored type must match: a value saved with SetFloat and read here gives the default, as
    /// for an absent key.
    /// </summary>
    public override int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public override void SetString(string key, string value) => Set(key, value);

    public override string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public override void SetFloat(string key, float value) => Set(key, value);

    public override float GetFloat(string key, float defaultValue) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public override void DeleteKey(string key) => Values.Remove(key);

    public override void DeleteAllKeys() => Values.Clear();

    /// <summary>
    /// Saving an equal value again still counts as a write; deletions do not pass through here and
    /// are not counted.
    /// </summary>
    private void Set(string key, object value)
    {
        Values[key] = value;
        Writes++;
    }
}
