using BridgeScripts.Adapter;

namespace Bridge.Adapter.Prefs;

/// <summary>The adapter of the preferences service, and the key names the launcher and the game share.</summary>
public sealed class PrefsAdapter : SingletonAdapter<PrefsAdapter, BasePrefs>, IAdapter
{
    /// <summary>Int key, set to 1 whenever the adapter is initialised.</summary>
    public const string CanSave = "CanSave";

    /// <summary>Key for the game code's announcements; the launcher neither reads nor writes it.</summary>
    public const string AnnouncementID = "AnnouncementID";

    /// <summary>Installs the device preferences.</summary>
    public void SetAdapter() => m_Instnace.Value = new Prefs_App();

    /// <summary>Marks that this start may save: stores 1 under "CanSave".</summary>
    public void InitAdapter() => Current.SetInt(CanSave, 1);
}
