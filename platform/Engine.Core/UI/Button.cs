using Engine.Data;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A clickable element: a press and a release of the pointer on its rectangle's topmost graphic
/// (its own or a child's) run its click handlers. Graphics on its object darken while it is pressed.
/// </summary>
public sealed class Button : SceneComponent
{
    private readonly List<Action> handlers = new();

    /// <summary>Whether the button takes clicks.</summary>
    public bool Interactable { get; set => SetShown(ref field, value); } = true;

    /// <summary>The tint multiplied into the button's own graphics while it is held down.</summary>
    public Color PressedTint { get; set => SetShown(ref field, value); } = new(0.82f, 0.82f, 0.82f);

    /// <summary>Whether the pointer went down on the button and has not come up yet.</summary>
    public bool IsPressed { get; internal set => SetShown(ref field, value); }

    /// <summary>Adds a click handler.</summary>
    public void AddClickHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
    }

    /// <summary>Removes a click handler.</summary>
    public void RemoveClickHandler(Action handler) => handlers.Remove(handler);

    /// <summary>Removes every click handler.</summary>
    public void RemoveAllClickHandlers() => handlers.Clear();

    /// <summary>Runs the click handlers in the order they were added; a failing one is logged and the rest still run.</summary>
    public void Click()
    {
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                LogConsole.Error($"A click handler of the button '{SceneObject.Path}' failed: {e}");
            }
        }
    }
}
