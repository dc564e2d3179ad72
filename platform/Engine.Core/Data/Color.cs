/*
 * Converts a colour between four floats and text. Parsing tries the colour names first, then hex
 * digits read as one 32-bit number with red in the top byte and alpha in the lowest. Nothing
 * clamps the channels until they are written as hex, so a round trip through text can change a
 * value.
 */
using System.Globalization;

namespace Engine.Data;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color White = new(1, 1, 1);

    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0);

    /// <summary>Fully transparent.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Reads "#rrggbb", "#rrggbbaa" (the "#" optional) or one of a few colour names.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // Every failed parse leaves this default, transparent black, in the result, so only the
        // return value tells failure from "clear".
        color = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        string t = text.Trim();
        switch (t.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = new(1, 0, 0); return true;
            case "green": color = new(0, 1, 0); return true;
            case "blue": color = new(0, 0, 1); return true;
            case "yellow": color = new(1, 0.92f, 0.016f); return true;
            case "cyan": color = new(0, 1, 1); return true;
            case "magenta": color = new(1, 0, 1); return true;
            case "grey" or "gray": color = new(0.5f, 0.5f, 0.5f); return true;
            case "clear": color = Clear; return true;
        }

        if (t.StartsWith('#'))
        {
            t = t[1..];
        }

        // Eight hex digits exactly fill a uint; the length check also refuses short forms such as
        // "#fff".
        if ((t.Length != 6 && t.Length != 8) || !uint.TryParse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (t.Length == 6)
        {
            // Without alpha digits the colour is opaque: ff8000 becomes ff8000ff, the same layout
            // as eight digits.
            v = (v << 8) | 0xff;
        }

        color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }

    /// <summary>"#rrggbbaa".</summary>
    public string ToHex() => string.Create(CultureInfo.InvariantCulture, $"#{B8(R):x2}{B8(G):x2}{B8(B):x2}{B8(A):x2}");

    /// <summary>
    /// Clamping keeps each channel to two hex digits; 0.5 gives 127.5, rounded to 128, written
    /// "80".
    /// </summary>
    private static int B8(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
