/*
 * Checks the list of draw commands built from the UI tree: filled rectangles, pictures, text and
 * the background colour. Tests set up a small tree with the Ui helpers, call UIDrawList.Build
 * directly without stepping the host, and inspect the commands. The canvas is 720 x 1280 and the
 * screen matches it, so canvas units equal pixels here.
 */
using System.Numerics;
using Engine.Data;
using Engine.Platform;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UIDrawListTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1f, 600f)]
    [InlineData(0.25f, 150f)]
    [InlineData(0f, 0f)]
    public void A_filled_image_is_drawn_as_a_bar_as_wide_as_its_fill(float fill, float width)
    {
        var bar = Ui.Placed(Ui.Canvas(), "Bar", new Vector2(0.5f, 0.5f), new Vector2(600, 40)).Image(new Color(1, 0.8f, 0));
        bar.Type = ImageType.Filled;
        bar.FillAmount = fill;

        var commands = UIDrawList.Build(ApproximateTextMeasure.Instance).Commands.OfType<FillRectCommand>().ToList();
        // An empty bar must produce no command at all, not one of zero width.
        if (width == 0)
        {
            Assert.Empty(commands);
            return;
        }

        // Centred, the full bar starts at (720 - 600) / 2 = 60 and (1280 - 40) / 2 = 620. The left
        // edge stays at 60 for smaller fills, so a fill of 0.25 covers 150 pixels from there.
        Assert.Equal(new ScreenRect(60, 620, width, 40), Assert.Single(commands).Rect);
    }

    [Fact]
    public void Fill_amount_is_kept_between_zero_and_one()
    {
        var image = host.CreateObject("I").AddComponent<Image>();
        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -3;
        Assert.Equal(0f, image.FillAmount);
        // NaN needs handling of its own, since Math.Clamp returns it unchanged.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
    }

    [Fact]
    public void Pictures_name_their_file_and_carry_the_fill_tint_and_aspect()
    {
        var icon = Ui.Placed(Ui.Canvas(), "Icon", new Vector2(0.5f, 0.5f), new Vector2(100, 100)).Image(Color.White.WithAlpha(0.5f));
        icon.Picture = "Pictures/Icon.png";
        icon.PreserveAspect = true;

        var picture = Assert.IsType<PictureCommand>(Assert.Single(UIDrawList.Build(ApproximateTextMeasure.Instance).Commands));
        // The command carries a full path under the resources root, although the image was given a
        // relative name.
        Assert.Equal(Path.Combine(Path.GetFullPath(host.Host.Resources.Root), "Pictures", "Icon.png"), picture.File);
        Assert.Equal(0.5f, picture.Tint.A);
        Assert.Equal(1f, picture.Fill);
        Assert.True(picture.PreserveAspect);
    }

    [Fact]
    public void A_picture_outside_the_resources_folder_is_drawn_as_a_plain_colour_with_a_warning()
    {
        var image = Ui.Stretched(Ui.Canvas(), "Bad").Image();
        // The path climbs out of the resources folder, so the image falls back to its plain colour
        // and no picture command carries the path on.
        image.Picture = "../../etc/passwd";

        Assert.IsType<FillRectCommand>(Assert.Single(UIDrawList.Build(ApproximateTextMeasure.Instance).Commands));
        Assert.True(host.Logged("is not a file under the resources folder"));
    }

    [Fact]
    public void Invisible_and_empty_things_are_not_drawn_and_the_first_camera_gives_the_background()
    {
        var canvas = Ui.Canvas();
        // Three reasons to skip an element are covered: a fully transparent colour, a text without
        // content and an inactive object.
        Ui.Stretched(canvas, "Clear").Image(Color.Clear);
        Ui.Stretched(canvas, "EmptyText").AddComponent<Text>();
        var hidden = Ui.Stretched(canvas, "Hidden");
        hidden.Image();
        hidden.SetActive(false);
        var back = host.CreateObject("Back").AddComponent<Camera>();
        back.BackgroundColor = new Color(0.2f, 0.1f, 0.05f);
        var front = host.CreateObject("Front").AddComponent<Camera>();
        // The other camera keeps the default depth, and its colour is the one expected, so the
        // camera of lower depth comes first.
        front.Depth = 1;

        var frame = UIDrawList.Build(ApproximateTextMeasure.Instance);
        Assert.Empty(frame.Commands);
        Assert.Equal(back.BackgroundColor, frame.ClearColor);
    }

    [Fact]
    public void Text_is_drawn_in_lines_with_the_tags_colours()
    {
        var text = Ui.Placed(Ui.Canvas(), "Line", new Vector2(0.5f, 0.5f), new Vector2(300, 100)).AddComponent<Text>();
        text.FontSize = 20;
        // At size 20 a character is 20 pixels wide, so 15 fit into the 300 pixels. These 12 stay
        // on one line, and the tags take no room.
        text.Content = "资源<color=#ff0000>更新</color>完成资源更新完成";

        var command = Assert.IsType<TextCommand>(Assert.Single(UIDrawList.Build(ApproximateTextMeasure.Instance).Commands));
        Assert.Equal(20f, command.PixelSize);
        Assert.Equal(["资源更新完成资源更新完成"], command.Lines.Select(l => l.PlainText));
        Assert.Equal(new Color(1, 0, 0), command.Lines[0].Pieces[1].Color);

        // 18 characters exceed the 15 that fit, so the last three wrap to a second line.
        text.Content = "资源更新完成资源更新完成资源更新完成";
        var wrapped = Assert.IsType<TextCommand>(Assert.Single(UIDrawList.Build(ApproximateTextMeasure.Instance).Commands));
        Assert.Equal(["资源更新完成资源更新完成资源更", "新完成"], wrapped.Lines.Select(l => l.PlainText));
    }
}
