namespace BridgeScripts.Adapter.App;

/// <summary>The adapter of the application service.</summary>
public sealed class App : SingletonAdapter<App, AppBase>, IAdapter
{
    /// <summary>Installs the phone implementation.</summary>
    public void SetAdapter() => m_Instnace.Value = new App_Mobile();

    /// <summary>Nothing to prepare.</summary>
    public void InitAdapter()
    {
    }
}
