using Bridge.Adapter.SDK;
using Engine.Scenes;
using Engine.UI;

/// <summary>
/// Carries the mini-game's text-input events for the text widget on the same scene object, which
/// shows what was typed. The platform's text input raises the events; this build has none.
/// </summary>
public sealed class WxInputField : SceneComponent
{
    private Action<string>? complete;
    private Action<string>? confirm;

    /// <summary>The text widget on the same object, looked up when the component is created.</summary>
    public Text? input;

    /// <summary>Raised with the input's text when editing ends.</summary>
    public event Action<string>? Event_Complete
    {
        add => AtomicHandlers.Add(ref complete, value);
        remove => AtomicHandlers.Remove(ref complete, value);
    }

    /// <summary>Raised with the input's text when the player confirms it.</summary>
    public event Action<string>? Event_Confirm
    {
        add => AtomicHandlers.Add(ref confirm, value);
        remove => AtomicHandlers.Remove(ref confirm, value);
    }

    /// <inheritdoc />
    protected override void OnCreate() => input = GetComponent<Text>();
}
