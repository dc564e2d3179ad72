using Engine.Platform;

namespace BridgeScripts.Adapter.App;

/// <summary>The application service of phones.</summary>
public sealed class App_Mobile : AppBase
{
    /// <inheritdoc />
    public override void QuitGame() => Application.Quit();

    /// <inheritdoc />
    public override void TriggerGC() => Application.CollectGarbage();

    /// <summary>Portrait, and automatic rotation only ever back to portrait.</summary>
    public override void SetOrientation()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.AutoRotateToPortrait = true;
        Screen.AutoRotateToLandscapeLeft = false;
        Screen.AutoRotateToLandscapeRight = false;
        Screen.AutoRotateToPortraitUpsideDown = false;
    }
}
