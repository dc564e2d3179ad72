/*
 * Checks how canvases, anchors, scales and rows turn into screen rectangles, and which elements
 * are laid out in which order. Tests build trees with the Ui helpers and ask the layout for
 * rectangles directly, without stepping the host. Coordinates start at the lower left with Y
 * upwards, and canvases use a 720 x 1280 reference size. Picture path checks and aspect fitting
 * are covered at the end.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UILayoutTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The blend is geometric, as the last row shows: the ratios 1280/720 = 1.778 and 720/1280 =
    /// 0.5625 multiply to 1, so a match of 0.5 gives 1, where a plain average would give about
    /// 1.17.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0.5f, 1f)]
    [InlineData(360, 640, 0.5f, 0.5f)]
    [InlineData(1440, 1280, 0f, 2f)]
    [InlineData(1440, 1280, 1f, 1f)]
    [InlineData(1280, 720, 0.5f, 1f)]
    public void Canvas_scale_blends_the_width_and_height_ratios(int width, int height, float match, float expected)
    {
        host.Host.Screen.Resize(width, height);
        var canvas = Ui.Canvas().GetComponent<Canvas>()!;
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 3);
    }

    [Fact]
    public void Anchors_and_offsets_place_rectangles_in_their_parent_in_screen_pixels()
    {
        host.Host.Screen.Resize(360, 640);
        var canvas = Ui.Canvas();
        var bottom = Ui.Stretched(canvas, "Bottom", 20, 40, 20, 0);
        var bottomRect = bottom.GetComponent<UIRect>()!;
        // Both vertical anchors now sit on the canvas's lower edge, so the panel spans (20, 40) to
        // (700, 240) in canvas units.
        bottomRect.AnchorMax = new Vector2(1, 0);
        bottomRect.OffsetMax = new Vector2(-20, 240);
        // Anchored to the panel's top middle at (360, 240) and moved down by 100, the bar is
        // centred at (360, 140) and spans (60, 120) to (660, 160) before halving.
        var bar = Ui.Placed(bottom, "Bar", new Vector2(0.5f, 1), new Vector2(600, 40), new Vector2(0, -100));

        // Canvas units are halved on a 360 x 640 screen.
        Assert.Equal(new ScreenRect(10, 20, 340, 100), bottom.Rect());
        Assert.Equal(new ScreenRect(30, 60, 300, 20), bar.Rect());
    }

    [Fact]
    public void Local_scale_shrinks_a_rectangle_about_its_pivot_together_with_its_children()
    {
        var canvas = Ui.Canvas();
        var icon = Ui.Placed(canvas, "Icon", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var badge = Ui.Placed(icon, "Badge", new Vector2(1, 1), new Vector2(40, 40), new Vector2(-20, -20));
        icon.LocalScale = 0.5f;

        Assert.Equal(new ScreenRect(310, 590, 100, 100), icon.Rect());
        // The badge's centre lies 80 units right of and above the icon's centre. Halved, that is
        // 40, so it lands at (400, 680) with a size of 20.
        Assert.Equal(new ScreenRect(390, 670, 20, 20), badge.Rect());
    }

    [Fact]
    public void A_row_centres_its_active_children_and_closes_the_gap_of_a_hidden_one()
    {
        var canvas = Ui.Canvas();
        var row = Ui.Placed(canvas, "Row", new Vector2(0.5f, 0.5f), new Vector2(600, 80));
        row.AddComponent<HorizontalLayout>().Spacing = 40;
        var left = Ui.Placed(row, "Left", new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        var right = Ui.Placed(row, "Right", new Vector2(0.5f, 0.5f), new Vector2(200, 80));

        // The row spans 60 to 660. Its children need 200 + 40 + 200 = 440, which leaves 80 on
        // either side: the first starts at 140, the second at 140 + 240 = 380.
        Assert.Equal(140f, left.Rect().X);
        Assert.Equal(380f, right.Rect().X);

        left.SetActive(false);
        Assert.Null(UILayout.ScreenRectOf(left));
        // Alone, the remaining child is centred at (720 - 200) / 2 = 260, with no spacing kept for
        // the hidden one.
        Assert.Equal(new ScreenRect(260, 600, 200, 80), right.Rect());
    }

    [Fact]
    public void Only_active_graphics_under_active_canvases_are_laid_out_in_hierarchy_order()
    {
        var canvas = Ui.Canvas();
        var back = Ui.Stretched(canvas, "Back").Image();
        var hidden = Ui.Stretched(canvas, "Hidden");
        hidden.Image();
        var front = Ui.Stretched(canvas, "Front").Image();
        var off = Ui.Stretched(canvas, "Off").Image();
        off.Enabled = false;
        hidden.SetActive(false);
        // This image is active and enabled, but no canvas lies above it, so it must be left out.
        Ui.Stretched(host.CreateObject("NoCanvas"), "Orphan").Image();

        Assert.Equal([back, front], UILayout.Elements().Select(e => e.Graphic));
        Assert.Null(UILayout.ScreenRectOf(host.CreateObject("Loose")));
    }

    [Fact]
    public void Canvases_draw_by_sorting_layer_then_order_then_hierarchy()
    {
        // The layer names are shared static state, so the finally block puts the single default
        // layer back for the tests that follow.
        SortingLayers.Define("Default", "Overlay");
        try
        {
            var overlay = Ui.Canvas("Overlay").GetComponent<Canvas>()!;
            overlay.SortingLayerName = "Overlay";
            var high = Ui.Canvas("High").GetComponent<Canvas>()!;
            high.SortingOrder = 5;
            var first = Ui.Canvas("First").GetComponent<Canvas>()!;
            var second = Ui.Canvas("Second").GetComponent<Canvas>()!;

            // The overlay was created first but comes last, since its layer outranks order and
            // hierarchy. The order of 5 puts High behind the two canvases that differ just in
            // their place in the hierarchy.
            Assert.Equal([first, second, high, overlay], UILayout.CanvasesInDrawOrder());
        }
        finally
        {
            SortingLayers.Define("Default");
        }
    }

    /// <summary>
    /// The path is judged after its ".." parts are resolved, so the second row is allowed although
    /// it contains one. Rooted and empty paths give null.
    /// </summary>
    [Theory]
    [InlineData("Pictures/Icon.png", true)]
    [InlineData("Pictures/../Pictures/Icon.png", true)]
    [InlineData("../secret.png", false)]
    [InlineData("Pictures/../../secret.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void Pictures_resolve_only_inside_the_resources_folder(string picture, bool allowed)
    {
        // The test creates no picture here, so an allowed path need not point to an existing file.
        string root = Path.Combine(Path.GetTempPath(), "res");
        var full = PicturePath.Resolve(root, picture);
        Assert.Equal(allowed, full != null);
        if (full != null)
        {
            // The separator after the root matters: without it a sibling folder such as "res2"
            // would pass as inside "res".
            Assert.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Fitting_keeps_the_pictures_aspect_centred()
    {
        // A square picture in a 300 x 100 area is limited by the height to 100 x 100, which leaves
        // (300 - 100) / 2 = 100 on either side.
        var fitted = new ScreenRect(0, 0, 300, 100).FitAspect(512, 512);
        Assert.Equal(new ScreenRect(100, 0, 100, 100), fitted);
    }
}
