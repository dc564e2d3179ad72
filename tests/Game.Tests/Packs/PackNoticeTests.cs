/*
 * Checks where the title's notice and picture come from, by starting a whole GameWorld and
 * stepping it until the notice reports itself loaded. The first test uses a fresh data folder, so
 * the package's bundle supplies both. The second writes a bundle into the data folder before the
 * world is built and expects its text to win.
 */
using System.Text;
using Engine.Bundles;
using Game.Tests.Support;
using Lindora.Game.Pictures;

namespace Game.Tests.Packs;

public class PackNoticeTests
{
    private static readonly string ShippedText = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Bundle", "Notice.txt")).Trim();

    [Fact]
    public void The_title_shows_the_package_s_notice_and_picture()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Host.StepUntil(() => world.Ui.Notice.IsLoaded);

        Assert.Equal(Path.Combine(GameWorld.PackageFolder, "DataAssets", "res_init.bundle"), world.Ui.Notice.Source);
        Assert.Equal(ShippedText, world.Ui.Title.NoticeText);
        // DrawnTexts yields single laid-out lines, so just the notice's first line is looked for.
        Assert.Contains(ShippedText.Split('\n')[0], string.Join("\n", world.DrawnTexts()));
        var picture = world.Ui.Notice.Picture!;
        var art = world.Ui.Title.Root.Find("Notice/Picture/Art")!;
        Assert.Equal(PixelArt.Runs(picture).Count(), art.Children.Count);
    }

    [Fact]
    public void A_downloaded_pack_s_notice_comes_first_and_a_broken_picture_leaves_the_text()
    {
        string data = GameWorld.NewDataFolder();
        Directory.CreateDirectory(Path.Combine(data, "DataAssets"));
        // The text begins with a byte order mark and ends with a line break; the title must show
        // neither.
        File.WriteAllBytes(Path.Combine(data, "DataAssets", "res_init.bundle"), AssetBundle.Write(
        [
            ("Notice.txt", AssetKind.Raw, Encoding.UTF8.GetBytes("\uFEFF新公告：热更新送达\n")),
            ("Pictures/Notice.png", AssetKind.Raw, "not a picture"u8.ToArray()),
        ]));
        using var world = new GameWorld(data);
        world.StartGame();
        world.Host.StepUntil(() => world.Ui.Notice.IsLoaded);

        Assert.Equal("新公告：热更新送达", world.Ui.Title.NoticeText);
        Assert.Null(world.Ui.Notice.Picture);
        Assert.True(world.Host.Logged("Pictures/Notice.png cannot be shown: The picture is not a PNG file."));
    }
}
