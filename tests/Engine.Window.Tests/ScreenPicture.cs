using Engine.Platform;
using Engine.UI;
using Raylib_cs;

namespace Engine.Window.Tests;

/// <summary>A screenshot read back from its PNG file, with pixels addressed as the UI lays out (origin bottom left).</summary>
internal sealed class ScreenPicture : IDisposable
{
    private readonly Raylib_cs.Image image;

    public ScreenPicture(string file)
    {
        Assert.True(File.Exists(file), "no screenshot at " + file);
        image = Raylib.LoadImage(file);
        Assert.True(Raylib.IsImageValid(image), file + " is not a readable PNG");
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public Color At(float x, float y) => Raylib.GetImageColor(image, (int)x, image.Height - 1 - (int)y);

    public Color At(System.Numerics.Vector2 p) => At(p.X, p.Y);

    /// <summary>How many pixels of a rectangle are near white (text drawn in white).</summary>
    public int BrightPixels(ScreenRect r, int threshold = 200)
    {
        int count = 0;
        for (int y = (int)r.Y; y < (int)r.YMax(); y++)
        {
            for (int x = (int)r.X; x < (int)r.XMax(); x++)
            {
                var c = At(x, y);
                if (c.R >= threshold && c.G >= threshold && c.B >= threshold)
                {
                    count++;
                }
            }
        }

        return count;
    }

    public static float Luminance(Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    public void Dispose() => Raylib.UnloadImage(image);
}
