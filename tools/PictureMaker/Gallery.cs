using static Launcher.Tools.PictureMaker.Shapes;

namespace Launcher.Tools.PictureMaker;

/// <summary>The launcher's pictures: the game icon, the loading background, the bar, the panel and the buttons.</summary>
public static class Gallery
{
    private static readonly Paint White = Paint.Hex("#ffffff");

    /// <summary>Every picture with its file name.</summary>
    public static IEnumerable<(string Name, Picture Picture)> All()
    {
        yield return ("Icon", Icon());
        yield return ("LoadingBackground", LoadingBackground());
        yield return ("BarFrame", BarFrame());
        yield return ("BarFill", BarFill());
        yield return ("Panel", Panel());
        yield return ("ButtonGreen", Button(Paint.Hex("#8fe06a"), Paint.Hex("#43a047"), Paint.Hex("#2e7d32")));
        yield return ("ButtonOrange", Button(Paint.Hex("#ffc061"), Paint.Hex("#f57c00"), Paint.Hex("#c25e00")));
    }

    /// <summary>The game's icon: a serving dome on a plate, on a warm rounded square.</summary>
    public static Picture Icon()
    {
        const int S = 512;
        var p = new Picture(S, S);
        var tile = RoundRect(16, 16, S - 16, S - 16, 112);
        p.Fill(RoundRect(16, 26, S - 16, S - 6, 112), Paint.Hex("#7a2e0e", 0.35f));
        p.Fill(tile, (_, y) => Paint.Mix(Paint.Hex("#ffb347"), Paint.Hex("#ff6a3d"), y / S));
        p.Fill(Intersect(tile, Circle(120, 90, 260)), Paint.Hex("#ffffff", 0.10f));

        var dome = Cut(Ellipse(256, 318, 158, 146), Below(318));
        p.Fill((x, y) => dome(x, y - 10), Paint.Hex("#8a2c0c", 0.30f));
        p.Fill(dome, (x, _) => Paint.Mix(White, Paint.Hex("#fde9d6"), (x - 98) / 316));
        p.Fill(Border(Cut(Ellipse(256, 318, 120, 110), Below(318)), 12), (x, y) => Paint.Hex("#ffffff", y < 250 && x < 230 ? 0.9f : 0f));
        p.Fill(Circle(256, 160, 24), White);
        p.Fill(RoundRect(74, 318, 438, 346, 14), Paint.Hex("#fff4e8"));
        p.Fill(RoundRect(120, 346, 392, 362, 8), Paint.Hex("#8a2c0c", 0.28f));

        // Three rising wisps of steam.
        foreach (float sx in new[] { 190f, 256f, 322f })
        {
            p.Fill(RoundRect(sx - 7, 60, sx + 7, 118, 7), Paint.Hex("#ffffff", 0.55f));
        }

        return p;
    }

    /// <summary>The loading screen's background: an awning over a warm wall, darker at the foot where the text sits.</summary>
    public static Picture LoadingBackground()
    {
        const int W = 720;
        const int H = 1280;
        var p = new Picture(W, H);
        p.Fill((_, _) => -1, (_, y) => Paint.Mix(Paint.Hex("#fff1d0"), Paint.Hex("#ffb27a"), y / H));

        var rng = new Random(7);
        for (int i = 0; i < 26; i++)
        {
            float cx = rng.Next(0, W);
            float cy = rng.Next(220, 690);
            float r = rng.Next(18, 70);
            p.Fill(Circle(cx, cy, r), Paint.Hex("#ffffff", 0.10f + (float)(rng.NextDouble() * 0.12)));
        }

        // A wooden counter across the room.
        p.Fill(RoundRect(-10, 724, W + 10, 746, 0), Paint.Hex("#c7753d"));
        p.Fill(RoundRect(-10, 746, W + 10, 834, 0), (_, y) => Paint.Mix(Paint.Hex("#a65a2b"), Paint.Hex("#7d401d"), (y - 746) / 88f));
        p.Fill(RoundRect(-10, 724, W + 10, 730, 0), Paint.Hex("#e9a468"));

        // Striped Awning with a scalloped edge.
        const float Stripe = 60f;
        const float Drop = 150f;
        static float Awning(float x, float y)
        {
            float slot = MathF.Floor(x / Stripe);
            float cx = (slot * Stripe) + (Stripe / 2f);
            float body = y - Drop;
            float scallop = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - Drop) * (y - Drop))) - (Stripe / 2f);
            return MathF.Min(body, scallop);
        }
        p.Fill((x, y) => Awning(x, y - 8), Paint.Hex("#7a2e0e", 0.25f));
        p.Fill(Awning, (x, _) => ((int)MathF.Floor(x / Stripe) % 2 == 0) ? Paint.Hex("#e8483b") : Paint.Hex("#fff5e6"));
        p.Fill(RoundRect(-10, -10, W + 10, 24, 0), Paint.Hex("#b8332a"));

        // The foot darkens so white text reads well over it.
        p.Fill((_, y) => y > 834 ? -1 : 1, (_, y) => Paint.Hex("#3a1d10", 0.35f + (0.45f * MathF.Pow((y - 834) / 446f, 0.8f))));
        return p;
    }

    /// <summary>The progress bar's frame.</summary>
    public static Picture BarFrame()
    {
        var p = new Picture(600, 44);
        var body = RoundRect(1, 1, 599, 43, 21);
        p.Fill(body, Paint.Hex("#2b170c", 0.85f));
        p.Fill(Border(body, 3), Paint.Hex("#ffe2b0"));
        return p;
    }

    /// <summary>The progress bar's fill, drawn cut at the progress.</summary>
    public static Picture BarFill()
    {
        var p = new Picture(588, 32);
        var body = RoundRect(0, 0, 588, 32, 16);
        p.Fill(body, (_, y) => Paint.Mix(Paint.Hex("#ffe066"), Paint.Hex("#ff9f1c"), y / 32f));
        p.Fill(Intersect(body, RoundRect(10, 4, 578, 13, 5)), Paint.Hex("#ffffff", 0.45f));
        return p;
    }

    /// <summary>The question panel: a cream card with an orange title band.</summary>
    public static Picture Panel()
    {
        const int W = 600;
        const int H = 440;
        var p = new Picture(W, H);
        var card = RoundRect(4, 4, W - 4, H - 4, 36);
        p.Fill(RoundRect(4, 12, W - 4, H, 36), Paint.Hex("#5a2a12", 0.30f));
        p.Fill(card, Paint.Hex("#fff6e5"));
        p.Fill(Intersect(card, (_, y) => y - 84), (_, y) => Paint.Mix(Paint.Hex("#ffc56e"), Paint.Hex("#ff9f43"), y / 84f));
        p.Fill(Border(card, 6), Paint.Hex("#e8913f"));
        return p;
    }

    /// <summary>A round-ended button with a darker lip below.</summary>
    public static Picture Button(Paint top, Paint bottom, Paint lip)
    {
        const int W = 220;
        const int H = 84;
        var p = new Picture(W, H);
        p.Fill(RoundRect(2, 8, W - 2, H - 2, 37), lip);
        var face = RoundRect(2, 2, W - 2, H - 10, 36);
        p.Fill(face, (_, y) => Paint.Mix(top, bottom, y / (H - 10f)));
        p.Fill(Intersect(face, RoundRect(22, 8, W - 22, 26, 9)), Paint.Hex("#ffffff", 0.28f));
        return p;
    }
}
