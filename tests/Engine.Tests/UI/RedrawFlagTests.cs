/*
 * Builds a small canvas with a camera, a panel with an image and a label, then makes one change at
 * a time and watches the host's redraw flag. Take reports whether the flag was up and lowers it,
 * while IsRaised only looks. Each test therefore first steps and takes until the flag is down,
 * makes its change, and steps again before reading it.
 */
using System.Numerics;
using Engine.Data;
using Engine.Scenes;
using Engine.Testing;
using Engine.Tween;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The flag that lets a window skip its drawing: down through idle frames, raised by every change
/// that the next frame's picture would show.
/// </summary>
public sealed class RedrawFlagTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly SceneObject canvas;
    private readonly SceneObject panel;
    private readonly Image image;
    private readonly Text label;

    /// <summary>
    /// The closing step draws the new tree into a first frame, so every test begins with the flag
    /// raised and has to take it before it measures anything.
    /// </summary>
    public RedrawFlagTests()
    {
        canvas = Ui.Canvas();
        canvas.AddComponent<Camera>();
        panel = Ui.Placed(canvas, "Panel", new Vector2(0.5f, 0.5f), new Vector2(300, 100));
        image = panel.Image(Color.White);
        label = Ui.Stretched(panel, "Label").AddComponent<Text>();
        label.Content = "开始营业";
        host.Step();
    }

    private RedrawFlag Flag => host.Host.Redraw;

    /// <summary>
    /// Each name must have a case in the switch of the test that uses this list; a name without one
    /// ends in an ArgumentException.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "text", "text colour", "font size", "image colour", "fill amount", "picture", "hidden", "shown again", "moved to another parent",
        "scaled", "rectangle moved", "object made", "object destroyed", "component added", "component destroyed", "graphic disabled",
        "canvas order", "camera background", "click beside every button", "key pressed", "text typed",
    ];

    public void Dispose() => host.Dispose();

    [Fact]
    public void Idle_frames_leave_it_down_and_setting_members_to_the_values_they_have_raises_nothing()
    {
        Assert.True(Flag.Take(), "the first frame is to be drawn");
        host.StepFrames(10);
        Assert.False(Flag.IsRaised);

        // These repeat the values given in the constructor, down to the anchor and size of the
        // panel. Change a value there and it must change here too, or this test sees a real
        // change.
        label.Content = "开始营业";
        image.Color = Color.White;
        panel.SetActive(true);
        panel.LocalScale = 1f;
        panel.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 100));
        host.Step();
        Assert.False(Flag.IsRaised);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_the_picture_would_show_raises_it(string change)
    {
        // The first take clears what building the tree raised; the second must find nothing, which
        // proves that a later raise comes from the change alone.
        host.Step();
        Flag.Take();
        host.Step();
        Assert.False(Flag.Take());

        switch (change)
        {
            case "text": label.Content = "解锁菜品"; break;
            case "text colour": label.Color = Color.Black; break;
            case "font size": label.FontSize = 40; break;
            case "image colour": image.Color = image.Color.WithAlpha(0.5f); break;
            case "fill amount": image.FillAmount = 0.3f; break;
            case "picture": image.Picture = "Pictures/Icon.png"; break;
            case "hidden": panel.SetActive(false); break;
            // Needs a hidden panel to begin with, which ShowAgain arranges without leaving the
            // flag up.
            case "shown again": ShowAgain(); break;
            case "moved to another parent": label.SceneObject.SetParent(canvas); break;
            case "scaled": panel.LocalScale = 1.1f; break;
            case "rectangle moved": panel.GetComponent<UIRect>()!.OffsetMin += new Vector2(4, 0); break;
            case "object made": Ui.Placed(canvas, "New", Vector2.Zero, Vector2.One).Image(); break;
            case "object destroyed": panel.Destroy(); break;
            case "component added": canvas.AddComponent<Text>(); break;
            case "component destroyed": SceneComponent.DestroyNow(image); break;
            case "graphic disabled": image.Enabled = false; break;
            case "canvas order": canvas.GetComponent<Canvas>()!.SortingOrder = 5; break;
            case "camera background": canvas.GetComponent<Camera>()!.BackgroundColor = Color.White; break;
            // The tree holds no button at all, so the click hits none and must still raise the
            // flag.
            case "click beside every button": host.Host.Input.Click(new Vector2(1, 1)); break;
            case "key pressed": host.Host.Input.PressKey(Input.Key.Space); break;
            case "text typed": host.Host.Input.TypeText("a"); break;
            default: throw new ArgumentException(change);
        }

        // The flag is read after a whole frame, since some changes, such as Destroy, take effect
        // only when the frame ends.
        host.Step();
        Assert.True(Flag.Take(), change);
        host.StepFrames(3);
        Assert.False(Flag.IsRaised, change + ": the frames after the change are idle again");
    }

    [Fact]
    public void A_tween_raises_it_in_every_frame_it_runs_and_not_after()
    {
        host.Step();
        Flag.Take();
        image.FadeTo(0f, 0.5f);
        int raised = 0;
        // Forty frames of 0.05 s make 2 s, four times the length of the tween, so about thirty of
        // them must leave the flag down.
        for (int frame = 0; frame < 40; frame++)
        {
            host.Step(0.05);
            raised += Flag.Take() ? 1 : 0;
        }

        // 0.5 s of 0.05 s frames: ten steps to the target, then nothing moves.
        Assert.Equal(0f, image.Color.A);
        // The upper bound leaves room for one frame more than the ten steps.
        Assert.InRange(raised, 10, 11);
    }

    /// <summary>
    /// Hiding raises the flag as well, so it is taken in a frame of its own; what the caller then
    /// sees can come only from the showing.
    /// </summary>
    private void ShowAgain()
    {
        panel.SetActive(false);
        host.Step();
        Flag.Take();
        panel.SetActive(true);
    }
}
