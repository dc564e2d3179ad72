namespace Launcher.Tools.PictureMaker;

/// <summary>A colour with straight alpha, channels from 0 to 1.</summary>
public readonly record struct Paint(float R, float G, float B, float A = 1f)
{
    /// <summary>Reads "#rrggbb".</summary>
    public static Paint Hex(string hex, float alpha = 1f)
    {
        int v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return new Paint(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, alpha);
    }

    /// <summary>A blend of two colours.</summary>
    public static Paint Mix(Paint a, Paint b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Paint(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>The same colour with another alpha.</summary>
    public Paint WithAlpha(float a) => this with { A = a };
}
