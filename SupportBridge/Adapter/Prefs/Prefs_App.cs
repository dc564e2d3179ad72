using Engine.Prefs;

namespace Bridge.Adapter.Prefs;

/// <summary>
/// Device preferences: every operation goes straight to the engine's preferences store, with no key
/// prefix and no encoding; the store writes each change through by itself.
/// </summary>
public sealed class Prefs_App : BasePrefs
{
    private static PreferencesStore Store => Preferences.Store;

    /// <inheritdoc />
    public override void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <inheritdoc />
    public override int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    /// <inheritdoc />
    public override void SetString(string key, string value) => Store.SetString(key, value);

    /// <inheritdoc />
    public override string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    /// <inheritdoc />
    public override void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <inheritdoc />
    public override float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    /// <inheritdoc />
    public override void DeleteKey(string key) => Store.DeleteKey(key);

    /// <inheritdoc />
    public override void DeleteAllKeys() => Store.DeleteAll();
}
