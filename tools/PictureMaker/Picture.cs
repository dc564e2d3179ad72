namespace Launcher.Tools.PictureMaker;

/// <summary>
/// A picture painted with shapes given as signed distance functions (negative inside, in pixels);
/// the distance gives each edge one pixel of smooth coverage.
/// </summary>
public sealed class Picture
{
    private readonly float[] px;

    /// <summary>A transparent picture.</summary>
    public Picture(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Paints a shape with a colour that may vary over the picture (x, y from the top left).</summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Paint> paint)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float cx = x + 0.5f;
                float cy = y + 0.5f;
                float coverage = Math.Clamp(0.5f - distance(cx, cy), 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var c = paint(cx, cy);
                Blend(x, y, c.WithAlpha(c.A * coverage));
            }
        }
    }

    /// <summary>Paints a shape in one colour.</summary>
    public void Fill(Func<float, float, float> distance, Paint paint) => Fill(distance, (_, _) => paint);

    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[px.Length];
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i] = (byte)MathF.Round(Math.Clamp(px[i], 0f, 1f) * 255f);
        }

        return bytes;
    }

    private void Blend(int x, int y, Paint src)
    {
        int i = ((y * Width) + x) * 4;
        float da = px[i + 3];
        float oa = src.A + (da * (1f - src.A));
        if (oa <= 0f)
        {
            return;
        }

        px[i] = ((src.R * src.A) + (px[i] * da * (1f - src.A))) / oa;
        px[i + 1] = ((src.G * src.A) + (px[i + 1] * da * (1f - src.A))) / oa;
        px[i + 2] = ((src.B * src.A) + (px[i + 2] * da * (1f - src.A))) / oa;
        px[i + 3] = oa;
    }
}
