namespace BridgeScripts.Adapter;

/// <summary>The two steps by which an adapter component installs its platform service.</summary>
public interface IAdapter
{
    /// <summary>Prepares the installed implementation; runs after <see cref="SetAdapter"/>.</summary>
    void InitAdapter();

    /// <summary>Creates the implementation and stores it as the adapter's instance.</summary>
    void SetAdapter();
}
