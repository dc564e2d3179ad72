namespace Bridge.Adapter.Prefs;

/// <summary>Typed key-value preferences that survive restarts.</summary>
public abstract class BasePrefs
{
    /// <summary>Stores an int under a key.</summary>
    public abstract void SetInt(string key, int value);

    /// <summary>The int stored under a key, or <paramref name="defaultValue"/> when there is none.</summary>
    public abstract int GetInt(string key, int defaultValue);

    /// <summary>Stores a string under a key.</summary>
    public abstract void SetString(string key, string value);

    /// <summary>The string stored under a key, or <paramref name="defaultValue"/> when there is none.</summary>
    public abstract string GetString(string key, string defaultValue);

    /// <summary>Stores a float under a key.</summary>
    public abstract void SetFloat(string key, float value);

    /// <summary>The float stored under a key, or <paramref name="defaultValue"/> when there is none.</summary>
    public abstract float GetFloat(string key, float defaultValue);

    /// <summary>Removes one key.</summary>
    public abstract void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    public abstract void DeleteAllKeys();
}
