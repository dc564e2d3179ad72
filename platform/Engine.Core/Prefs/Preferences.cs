namespace Engine.Prefs;

/// <summary>The running host's preferences store.</summary>
public static class Preferences
{
    /// <summary>The store.</summary>
    public static PreferencesStore Store => GameHost.Require().Preferences;
}
