/*
 * Checks how queued key, text and pointer input becomes per-frame state. Calls on the host's input
 * show their effect after the next Step; presses, releases and typed text last for that one frame,
 * while the held state persists until a release.
 */
using Engine.Input;
using Engine.Testing;

namespace Engine.Tests.UI;

public sealed class InputStateTests
{
    [Fact]
    public void Keys_are_pressed_for_one_frame_held_until_released_and_typed_text_lasts_a_frame()
    {
        using var host = new TestHost();
        var input = host.Host.Input;
        input.PressKey(Key.F12);
        input.TypeText("资a");
        host.Step();
        Assert.True(UserInput.Current.KeyPressed(Key.F12));
        Assert.True(input.KeyHeld(Key.F12));
        Assert.Equal("资a", input.TypedText);

        host.Step();
        Assert.False(input.KeyPressed(Key.F12));
        Assert.True(input.KeyHeld(Key.F12));
        Assert.Equal(string.Empty, input.TypedText);

        input.ReleaseKey(Key.F12);
        host.Step();
        Assert.True(input.KeyReleased(Key.F12));
        Assert.False(input.KeyHeld(Key.F12));
        host.Step();
        Assert.False(input.KeyReleased(Key.F12));
    }

    [Fact]
    public void Pointer_events_of_a_frame_keep_their_order()
    {
        using var host = new TestHost();
        var input = host.Host.Input;
        // The release is queued before the press, so the frame must end with the pointer held at
        // (2, 2). Handling the two in the other order would leave it not held.
        input.ReleasePointer(new(1, 1));
        input.PressPointer(new(2, 2));
        host.Step();
        Assert.Equal([PointerEventKind.Released, PointerEventKind.Pressed], input.PointerEvents.Select(e => e.Kind));
        Assert.True(input.PointerHeld);
        Assert.Equal(new System.Numerics.Vector2(2, 2), input.PointerPosition);
        host.Step();
        Assert.Empty(input.PointerEvents);
        Assert.True(input.PointerHeld);
    }
}
