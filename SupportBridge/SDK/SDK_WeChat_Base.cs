using Engine.UI;

namespace Bridge.Adapter.SDK;

/// <summary>
/// What every WeChat mini-game adapter needs: the system information, the WeChat font and the
/// runtime environment. The mini-game runtime is absent from this build, so these keep their
/// initial values and the two events are never raised here.
/// </summary>
public abstract class SDK_WeChat_Base : SDKBase
{
    /// <summary>The success action of the last <see cref="SDKBase.Init"/>, for the WeChat side to end it with.</summary>
    protected Action? initSuccessCb;

    /// <summary>The failure action of the last <see cref="SDKBase.Init"/>, for the WeChat side to end it with.</summary>
    protected Action<string>? initFailCb;

    private Action? fontLoaded;
    private Action? getSystemInfoSuccess;

    /// <summary>Raised when the WeChat font has been loaded.</summary>
    public event Action? Event_FontLoaded
    {
        add => AtomicHandlers.Add(ref fontLoaded, value);
        remove => AtomicHandlers.Remove(ref fontLoaded, value);
    }

    /// <summary>Raised when the system information has been read.</summary>
    public event Action? Event_GetSystemInfoSuccess
    {
        add => AtomicHandlers.Add(ref getSystemInfoSuccess, value);
        remove => AtomicHandlers.Remove(ref getSystemInfoSuccess, value);
    }

    /// <summary>The mini-game's runtime environment name.</summary>
    public string? MiniGameEnv { get; protected set; }

    /// <summary>Whether the WeChat side's initialisation has ended.</summary>
    public bool IsInitOver { get; protected set; }

    /// <summary>The screen width from the system information.</summary>
    public double ScreenWidth { get; private set; }

    /// <summary>The screen height from the system information.</summary>
    public double ScreenHeight { get; private set; }

    /// <summary>The device pixel ratio from the system information.</summary>
    public double PixelRatio { get; private set; }

    /// <summary>The loaded WeChat font as the text system measures it; null when none is loaded.</summary>
    public ITextMeasure? FontLoaded { get; private set; }

    /// <summary>Lets go of the WeChat font; raises nothing.</summary>
    public void UnloadWxFont() => FontLoaded = null;

    /// <summary>Reads the system information from the mini-game runtime; absent from this build.</summary>
    protected void LoadWxSystemInfo()
    {
    }

    /// <summary>Starts loading the WeChat font from the mini-game runtime; absent from this build.</summary>
    protected void StartLoadWxFont()
    {
    }
}
