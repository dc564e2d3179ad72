using Engine.Input;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Turns this frame's pointer presses and releases into button clicks: a button is clicked when the
/// pointer went down on it and comes up on it again.
/// </summary>
internal sealed class UIPointerDispatcher
{
    private Button? pressed;

    public void Dispatch(InputState input)
    {
        foreach (var e in input.PointerEvents)
        {
            if (e.Kind == PointerEventKind.Pressed)
            {
                Release();
                pressed = UIHitTest.ButtonAt(e.Position);
                if (pressed != null)
                {
                    pressed.IsPressed = true;
                }
            }
            else
            {
                var was = pressed;
                Release();
                if (was.IsAlive() && was.IsActiveAndEnabled && was.Interactable && UIHitTest.ButtonAt(e.Position) == was)
                {
                    was.Click();
                }
            }
        }
    }

    private void Release()
    {
        if (pressed != null)
        {
            pressed.IsPressed = false;
            pressed = null;
        }
    }
}
