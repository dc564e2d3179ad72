/*
 * Runs the game in a real 1000x700 window through a local server, has the app save a screenshot,
 * and checks single pixels of that picture. The app exits before the picture is loaded, so the
 * test needs no window handle or timing of its own.
 */
using Raylib_cs;
using TestSupport;

namespace Drills.Tests;

/// <summary>The hot-updated game in a landscape window: a portrait column between bars, nothing laid over anything.</summary>
public sealed class WindowShapeDrills : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;

    public WindowShapeDrills(DrillWorld world) => this.world = world;

    [WindowFact]
    public async Task In_a_1000x700_window_the_game_is_a_portrait_column_between_bars()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        string shots = Path.Combine(world.Launch.Root, "shots-" + Guid.NewGuid().ToString("N")[..8]);
        using (var app = world.Launch.StartAppInTerminal(drill.Data, window: true, "--cdn", server.BaseUrl, "--answer", "confirm", "--window-size", "1000x700", "--screenshot-dir", shots, "--exit-after-handover", "1", "--timeout", "90"))
        {
            // A non-zero exit code fails here with the app's own output, before a missing picture
            // could hide the cause.
            Assert.True(app.WaitForExit() == 0, app.Output);
        }

        var image = Raylib.LoadImage(Path.Combine(shots, "99-game.png"));
        try
        {
            Assert.Equal((1000, 700), (image.Width, image.Height));

            // The column is 700 high and 394 wide (the design's 720x1280), from x 303 to 697.
            var bar = new Color(13, 13, 15, 255);
            foreach (int y in new[] { 5, 350, 690 })
            {
                // 300 and 700 lie three pixels outside the column's edges at 303 and 697, so a
                // column slightly too wide fails.
                foreach (int x in new[] { 2, 150, 300, 700, 850, 997 })
                {
                    Assert.True(bar.Equals(Raylib.GetImageColor(image, x, y)), $"({x}, {y}) is {Raylib.GetImageColor(image, x, y)}, not a bar");
                }

                // 306 and 694 lie three pixels inside the same edges, which catches a column that
                // is too narrow.
                foreach (int x in new[] { 306, 500, 694 })
                {
                    Assert.False(bar.Equals(Raylib.GetImageColor(image, x, y)), $"({x}, {y}) is a bar inside the column");
                }
            }
        }
        finally
        {
            // Raylib holds the pixels in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
            Directory.Delete(shots, recursive: true);
        }
    }
}
