/*
 * Checks how pointer input reaches a button, from a queued press and release through hit testing
 * to the click handlers. The constructor builds a 200 x 80 button with a text label in the middle
 * of a 720 x 1280 canvas and steps one frame. Tests then queue input on the host, call Step to
 * have it processed, and read the click counter or the button's state.
 */
using System.Numerics;
using Engine.Data;
using Engine.Scenes;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly SceneObject canvas;
    private readonly SceneObject buttonObject;
    private readonly Button button;
    private int clicks;

    public ButtonTests()
    {
        canvas = Ui.Canvas();
        buttonObject = Ui.Placed(canvas, "Confirm", new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        button = buttonObject.Button(() => clicks++);
        Ui.Stretched(buttonObject, "Label").AddComponent<Text>().Content = "确定";
        host.Step();
    }

    private Vector2 Centre => buttonObject.Rect().Center();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_press_and_release_on_the_button_clicks_it_once_in_the_next_frame()
    {
        host.Host.Input.Click(Centre);
        Assert.Equal(0, clicks);
        host.Step();
        Assert.Equal(1, clicks);
        host.StepFrames(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Press_and_release_in_different_frames_click_while_the_button_darkens_in_between()
    {
        host.Host.Input.PressPointer(Centre);
        host.Step();
        Assert.True(button.IsPressed);
        // The label becomes a text command, so the button's image is the single filled rectangle.
        // That image is white, so its drawn red equals the red of the tint.
        var tinted = UIDrawList.Build(ApproximateTextMeasure.Instance).Commands.OfType<FillRectCommand>().Single();
        Assert.Equal(button.PressedTint.R, tinted.Color.R, 3);

        // 50 pixels to the right is still inside the half width of 100, so the release counts as
        // on the button.
        host.Host.Input.ReleasePointer(Centre + new Vector2(50, 0));
        host.Step();
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Releasing_away_from_the_button_does_not_click()
    {
        host.Host.Input.PressPointer(Centre);
        host.Step();
        host.Host.Input.ReleasePointer(new Vector2(5, 5));
        host.Step();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void An_image_in_front_takes_the_press_but_a_text_in_front_does_not()
    {
        // Added to the canvas after the button, the cover lies in front of it, and being fully
        // transparent does not stop it from taking the press.
        var cover = Ui.Stretched(canvas, "Cover").Image(Color.Clear);
        host.Host.Input.Click(Centre);
        host.Step();
        Assert.Equal(0, clicks);

        cover.RaycastTarget = false;
        Ui.Stretched(canvas, "Caption").AddComponent<Text>().Content = "over everything";
        host.Host.Input.Click(Centre);
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_hidden_or_non_interactable_button_takes_no_clicks()
    {
        button.Interactable = false;
        host.Host.Input.Click(Centre);
        host.Step();
        Assert.Null(UIHitTest.ButtonAt(Centre));

        button.Interactable = true;
        buttonObject.SetActive(false);
        // The centre is written out because an inactive object has no screen rectangle, so Centre
        // would throw here.
        host.Host.Input.Click(new Vector2(360, 640));
        host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        button.AddClickHandler(() => throw new InvalidOperationException("boom"));
        button.AddClickHandler(() => clicks += 10);
        host.Host.Input.Click(Centre);
        host.Step();
        // 1 from the constructor's handler plus 10 from the one added after the throwing handler.
        Assert.Equal(11, clicks);
        Assert.True(host.Logged("A click handler of the button 'Canvas/Confirm' failed"));
    }

    [Fact]
    public void A_handler_that_hides_its_own_button_runs_once()
    {
        button.AddClickHandler(() => buttonObject.SetActive(false));
        host.Host.Input.Click(Centre);
        // Both clicks are queued for the same frame; the first hides the button, so the second
        // must find nothing to click.
        host.Host.Input.Click(Centre);
        host.Step();
        Assert.Equal(1, clicks);
    }
}
