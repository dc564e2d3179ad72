using System.Numerics;
using Engine.Data;
using Engine.Scenes;
using Engine.UI;

namespace Lindora.Game.Pictures;

/// <summary>
/// Pixel pictures: a grid of characters, one per pixel, each naming a colour of a palette ('.' is
/// clear), or a PNG picture from a pack. Each run of one colour in a row becomes one plain-colour
/// image anchored to its fraction of the parent, so the picture scales with the rectangle it is
/// drawn in.
/// </summary>
public static class PixelArt
{
    /// <summary>Draws the picture into a new child "Art" that fills <paramref name="parent"/>; replaces an earlier one.</summary>
    /// <exception cref="ArgumentException">The rows differ in length, or a character has no colour.</exception>
    public static SceneObject Draw(SceneObject parent, IReadOnlyList<string> rows, IReadOnlyDictionary<char, Color> palette)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Validate(rows, palette);
        return DrawRuns(parent, rows[0].Length, rows.Count, Runs(rows).Select(r => (r.Row, r.Start, r.Length, palette[r.Colour])));
    }

    /// <summary>Draws a PNG picture into a new child "Art" that fills <paramref name="parent"/>; clear pixels stay clear.</summary>
    public static SceneObject Draw(SceneObject parent, PngPicture picture)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(picture);
        return DrawRuns(parent, picture.Width, picture.Height, Runs(picture));
    }

    /// <summary>The runs of one colour of a PNG picture: row, first column, length and colour; clear pixels give none.</summary>
    public static IEnumerable<(int Row, int Start, int Length, Color Colour)> Runs(PngPicture picture)
    {
        for (int y = 0; y < picture.Height; y++)
        {
            int x = 0;
            while (x < picture.Width)
            {
                Color c = picture[x, y];
                int start = x;
                while (x < picture.Width && picture[x, y] == c)
                {
                    x++;
                }

                if (c.A > 0)
                {
                    yield return (y, start, x - start, c);
                }
            }
        }
    }

    private static SceneObject DrawRuns(SceneObject parent, int width, int height, IEnumerable<(int Row, int Start, int Length, Color Colour)> runs)
    {
        foreach (var old in parent.Children.Where(c => c.Name == "Art").ToArray())
        {
            // Renamed, so that a second drawing in the same frame does not take it for the new one.
            old.Name = "Art (replaced)";
            old.Destroy();
        }

        var art = SceneObject.Create("Art");
        art.SetParent(parent);
        art.AddComponent<UIRect>().Stretch();
        foreach (var (row, start, length, colour) in runs)
        {
            var run = SceneObject.Create("Px");
            run.SetParent(art);
            var rect = run.AddComponent<UIRect>();
            rect.AnchorMin = new Vector2((float)start / width, (float)(height - 1 - row) / height);
            rect.AnchorMax = new Vector2((float)(start + length) / width, (float)(height - row) / height);
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            var image = run.AddComponent<Image>();
            image.Color = colour;
            image.RaycastTarget = false;
        }

        return art;
    }

    /// <summary>The runs of one colour: row, first column, length and colour character; clear pixels give none.</summary>
    public static IEnumerable<(int Row, int Start, int Length, char Colour)> Runs(IReadOnlyList<string> rows)
    {
        for (int y = 0; y < rows.Count; y++)
        {
            string row = rows[y];
            int x = 0;
            while (x < row.Length)
            {
                char c = row[x];
                int start = x;
                while (x < row.Length && row[x] == c)
                {
                    x++;
                }

                if (c != '.')
                {
                    yield return (y, start, x - start, c);
                }
            }
        }
    }

    private static void Validate(IReadOnlyList<string> rows, IReadOnlyDictionary<char, Color> palette)
    {
        if (rows.Count == 0 || rows[0].Length == 0)
        {
            throw new ArgumentException("A picture needs at least one pixel.", nameof(rows));
        }

        for (int y = 0; y < rows.Count; y++)
        {
            if (rows[y].Length != rows[0].Length)
            {
                throw new ArgumentException($"Row {y} is {rows[y].Length} pixels wide, not {rows[0].Length}.", nameof(rows));
            }

            foreach (char c in rows[y])
            {
                if (c != '.' && !palette.ContainsKey(c))
                {
                    throw new ArgumentException($"'{c}' in row {y} has no colour.", nameof(palette));
                }
            }
        }
    }
}
