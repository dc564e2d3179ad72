namespace BridgeScripts.Adapter.App;

/// <summary>The application service: quitting, garbage collection and the screen orientation.</summary>
public abstract class AppBase
{
    /// <summary>Quits the application.</summary>
    public abstract void QuitGame();

    /// <summary>Asks for a full garbage collection at once.</summary>
    public abstract void TriggerGC();

    /// <summary>Locks the screen to the game's orientation.</summary>
    public abstract void SetOrientation();
}
