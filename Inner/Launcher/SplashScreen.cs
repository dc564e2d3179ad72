using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Bridge.Logger;
using BridgeScripts.Adapter.App;
using Engine.Data;
using Engine.Platform;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tween;
using Engine.UI;

/// <summary>
/// The game's own splash in the first scene: locks the screen to portrait, installs the adapters
/// early, fades and grows the icon in, holds it, fades it out and opens the scene "Load".
/// </summary>
public sealed class SplashScreen : SceneComponent
{
    private const float HoldSeconds = 2f;

    private Image iconImg = null!;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        iconImg = SceneObject.Find("Icon")?.GetComponent<Image>()
            ?? throw new InvalidOperationException($"The splash screen '{SceneObject.Path}' has no image at its child \"Icon\".");
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.AutoRotateToPortrait = true;
        Screen.AutoRotateToPortraitUpsideDown = false;
        Screen.AutoRotateToLandscapeLeft = false;
        Screen.AutoRotateToLandscapeRight = false;
        StartTask(SplashScreen_IE());
        App.Init();
        PrefsAdapter.Init();
        SDK.Init();

        // The server's configuration is fetched and checked, and the downloads begin, while the icon plays.
        ResourceHotUpdate.BeginDuringSplash();
    }

    private FrameTask SplashScreen_IE()
    {
        while (Screen.Height < Screen.Width)
        {
            yield return null;
        }

        yield return WaitEndOfFrame.Instance;

        // Times count from the frame after the first portrait one: the frame that built the scene
        // may have been long, and its start would cut the animation by that much.
        yield return null;
        iconImg.Color = Color.White.WithAlpha(0.5f);
        iconImg.SceneObject.LocalScale = 0.5f;
        iconImg.FadeTo(1f, 1f);
        iconImg.SceneObject.ScaleTo(1f, 1f);

        // The whole animation plays however long the start-up took: a hold cut by it would start
        // the fade-out while the fade-in still runs.
        yield return new WaitSeconds(HoldSeconds);
        iconImg.FadeTo(0f, 0.5f);
        yield return new WaitSeconds(0.5f);
        TamskLogger.Log(nameof(SplashScreen), "splash over, the loading screen follows");
        LoadedScenes.Load("Load");
    }
}
