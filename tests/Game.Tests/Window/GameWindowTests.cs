/*
 * Opens a real window on a GameWorld's host, plays through the screens and compares screenshot
 * pixels with palette colours and brightness limits. Each test fixes the seed and the round
 * settings, steps game time to a known state and calls Shot, which runs a frame, saves the
 * screenshot and reads it back as a Picture. Sample points come mostly from the UI layout through
 * RectOf, and Picture converts them to image rows.
 */
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Engine.Window;
using Game.Tests.Support;
using Lindora.Game.Rules;
using Lindora.Game.Screens;
using Raylib_cs;
using TestSupport;

namespace Game.Tests.Window;

/// <summary>
/// The game's screens drawn in a real window and read back from screenshots. With
/// GAME_SCREENSHOT_DIR set, the screenshots are kept there (the README's pictures come from here).
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly string? keep = Environment.GetEnvironmentVariable("GAME_SCREENSHOT_DIR");
    /// <summary>
    /// The test class is created anew for each test, so the random name gives each test a folder of
    /// its own.
    /// </summary>
    private readonly string shots = Path.Combine(Path.GetTempPath(), "game-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing when a test fails before its first screenshot.
        if (Directory.Exists(shots))
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    [WindowFact]
    public void The_title_the_service_and_the_debugger_are_drawn_inside_the_safe_area()
    {
        using var world = new GameWorld();
        using var window = RaylibWindow.Open(world.Host.Host, new WindowOptions
        {
            Title = "game test",

            // Fits the 1280 x 1024 virtual screen of the test run.
            Width = 540,
            Height = 960,
            FitToMonitor = false,
            SafeArea = SafeAreaInsets.PhoneNotch,
            ReportFocus = false,
        });
        // StartGame runs this once the roots exist and before it steps their first frame, so the
        // settings and the seed are in place by then. The seed keeps the round repeatable.
        world.StartGame(ui => { ui.RoundSettings = new RoundSettings { CustomerCount = 3, ArrivalIntervalSeconds = 1.5f }; ui.Seed = 11; });
        var ui = world.Ui;

        world.Host.StepUntil(() => ui.Notice.IsLoaded);
        world.Host.Step();
        using (var title = Shot(window, world, "game-title"))
        {
            // The middle of the pack's picture is the watermelon's flesh.
            var picture = ui.Notice.Picture!;
            AssertNear(picture[picture.Width / 2, picture.Height / 2], title.At(RectOf(ui.Title.Root.Find("Notice/Picture")!).Center()));
            var stripe = RectOf(ui.Title.Root.Find("Awning/Stripe0")!);
            Assert.True(world.Host.Host.Screen.SafeArea.Encloses(stripe), $"the awning at {stripe} is not inside the safe area");
            AssertNear(Palette.Tomato, title.At(stripe.Center()));
            AssertNear(Palette.Wall, title.At(new System.Numerics.Vector2(20, 700)));
        }

        world.Click(ui.Title.StartButton);
        // Two seated customers are needed: the first one's dish is waited for until it is on the
        // tray, the second one's is ordered only half a second before the shot.
        world.StepUntil(() => ui.Restaurant.Round!.Seats.Count(s => s != null) == 2);
        var order = ui.Restaurant.Round!.Seats[0]!.Order;
        world.Click(ui.Restaurant.DishButtons[order.Id]);
        world.StepUntil(() => ui.Restaurant.Round.Kitchen.Tray.Count == 1);
        world.Click(ui.Restaurant.DishButtons[ui.Restaurant.Round.Seats[1]!.Order.Id]);
        world.Host.StepSeconds(0.5);
        using (var service = Shot(window, world, "game-service"))
        {
            // With y growing upwards, this samples ten units below the counter's centre.
            AssertNear(Palette.Wood, service.At(RectOf(ui.Restaurant.Root.Find("Hall/Counter")!).Center() - new System.Numerics.Vector2(0, 10)));
            var bar = RectOf(ui.Restaurant.Root.Find("Hall/Seats/Seat0/Customer/Patience/Fill")!);
            // The rectangle is that of the fill itself, so three units in from its left end stays
            // on the bar even after it has become short.
            AssertNear(Palette.Leaf, service.At(bar.X + 3, bar.Center().Y));
        }

        world.Debugger.Toggle();
        world.Host.StepSeconds(1.1);
        using var debugger = Shot(window, world, "game-debugger");
        var log = RectOf(world.Debugger.SceneObject.Find("DebugCanvas/SafeArea/Panel/Log")!);
        // Darkness is read at 97 % of the log's width, close to its right edge, while the text is
        // detected by counting bright pixels over the whole log.
        Assert.True(Luminance(debugger.At(log.X + (log.Width * 0.97f), log.Center().Y)) < 40, "the debugger does not darken the game");
        Assert.True(debugger.BrightPixels(log) > 500, "the log shows no text");
    }

    [WindowFact]
    public void The_end_of_a_round_and_the_menu_board_are_drawn()
    {
        using var world = new GameWorld();
        using var window = RaylibWindow.Open(world.Host.Host, new WindowOptions
        {
            Title = "game test",

            // Fits the 1280 x 1024 virtual screen of the test run.
            Width = 540,
            Height = 960,
            FitToMonitor = false,
            SafeArea = SafeAreaInsets.PhoneNotch,
            ReportFocus = false,
        });
        // With a single customer, serving that one ends the round, which PlayOneCustomer waits for
        // before it returns.
        world.StartGame(ui => { ui.RoundSettings = new RoundSettings { CustomerCount = 1, FirstArrivalSeconds = 0.5f }; ui.Seed = 12; });
        world.PlayOneCustomer();
        using (var summary = Shot(window, world, "game-summary"))
        {
            var ad = RectOf(world.Ui.Summary.AdButton.SceneObject);
            // The button is sampled near its corner, because a label in the middle would change
            // the colour.
            AssertNear(Palette.Sky, summary.At(ad.X + 4, ad.Y + 4));
            var shade = RectOf(world.Ui.Summary.Root);
            Assert.True(Luminance(summary.At(shade.X + 4, shade.Center().Y)) < 140, "the panel does not dim the round behind it");
        }

        world.Click(world.Ui.Summary.BackButton);
        // The coins are added before the shop opens, so that one screenshot shows both states: the
        // noodles' button in the affordable colour and the cake's still grey.
        world.Init.Progress.AddCoins(100);
        world.Click(world.Ui.Title.ShopButton);
        using var shop = Shot(window, world, "game-shop");
        var locked = RectOf(world.Ui.Shop.UnlockButton("cake").SceneObject);
        var affordable = RectOf(world.Ui.Shop.UnlockButton("noodles").SceneObject);
        AssertNear(Palette.Grey, shop.At(locked.X + 4, locked.Y + 4));
        AssertNear(Palette.Leaf, shop.At(affordable.X + 4, affordable.Y + 4));
    }

    /// <summary>
    /// A layout without a rectangle for the object throws with its path, so a hidden element fails
    /// the test by name and not by a wrong pixel.
    /// </summary>
    private static ScreenRect RectOf(SceneObject o) => UILayout.ScreenRectOf(o) ?? throw new InvalidOperationException($"'{o.Path}' is not on screen.");

    /// <summary>
    /// The weights add up to 1, so the result stays on the 0 to 255 scale of the channels, which
    /// the limits 40 and 140 refer to.
    /// </summary>
    private static float Luminance(Raylib_cs.Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    /// <summary>
    /// Scales the expected 0 to 1 channels to bytes and allows a difference of up to 11 in each;
    /// alpha is not compared. An expected 0.5 becomes 128, so a drawn 139 passes and 140 fails.
    /// </summary>
    private static void AssertNear(Engine.Data.Color expected, Raylib_cs.Color actual)
    {
        static int Diff(float e, byte a) => Math.Abs((int)MathF.Round(e * 255) - a);
        Assert.True(
            Diff(expected.R, actual.R) < 12 && Diff(expected.G, actual.G) < 12 && Diff(expected.B, actual.B) < 12,
            $"expected {expected.ToHex()}, drawn ({actual.R}, {actual.G}, {actual.B})");
    }

    /// <summary>
    /// Steps one frame first, so that the screenshot includes what the test has just changed. The
    /// caller owns the returned Picture and has to dispose it.
    /// </summary>
    private Picture Shot(RaylibWindow window, GameWorld world, string name)
    {
        world.Host.Step();
        string file = window.SaveScreenshot(Path.Combine(shots, name + ".png"));
        if (keep != null)
        {
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, name + ".png"), overwrite: true);
        }

        return new Picture(file);
    }

    /// <summary>A screenshot read back, addressed as the UI lays out (origin bottom left).</summary>
    private sealed class Picture : IDisposable
    {
        private readonly Raylib_cs.Image image;

        public Picture(string file)
        {
            Assert.True(File.Exists(file), "no screenshot at " + file);
            // The image lives in native memory, which only UnloadImage in Dispose gives back.
            image = Raylib.LoadImage(file);
        }

        /// <summary>
        /// Image rows count from the top and UI coordinates from the bottom: in an image 960 rows
        /// high, y = 0 reads row 959 and y = 959 reads row 0. Fractions are cut off.
        /// </summary>
        public Raylib_cs.Color At(float x, float y) => Raylib.GetImageColor(image, (int)x, image.Height - 1 - (int)y);

        public Raylib_cs.Color At(System.Numerics.Vector2 p) => At(p.X, p.Y);

        /// <summary>
        /// Counts a pixel only if all three channels exceed 180, so a strongly coloured pixel does
        /// not pass for light text.
        /// </summary>
        public int BrightPixels(ScreenRect r)
        {
            int count = 0;
            for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            {
                for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
                {
                    var c = At(x, y);
                    if (c.R > 180 && c.G > 180 && c.B > 180)
                    {
                        count++;
                    }
                }
            }

            return count;
        }

        public void Dispose() => Raylib.UnloadImage(image);
    }
}
