using System.Numerics;
using Engine.Platform;

namespace Engine.UI;

/// <summary>Geometry on screen rectangles (pixels, origin bottom left).</summary>
public static class ScreenRectExtensions
{
    /// <summary>The right edge.</summary>
    public static float XMax(this ScreenRect r) => r.X + r.Width;

    /// <summary>The top edge.</summary>
    public static float YMax(this ScreenRect r) => r.Y + r.Height;

    /// <summary>The centre point.</summary>
    public static Vector2 Center(this ScreenRect r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    /// <summary>Whether a point lies inside (left and bottom edges included, right and top excluded).</summary>
    public static bool Contains(this ScreenRect r, Vector2 p) => p.X >= r.X && p.X < r.XMax() && p.Y >= r.Y && p.Y < r.YMax();

    /// <summary>Whether another rectangle lies wholly inside this one.</summary>
    public static bool Encloses(this ScreenRect r, ScreenRect inner, float tolerance = 0.01f) =>
        inner.X >= r.X - tolerance && inner.Y >= r.Y - tolerance &&
        inner.XMax() <= r.XMax() + tolerance && inner.YMax() <= r.YMax() + tolerance;

    /// <summary>The largest rectangle of a picture's aspect that fits inside, centred.</summary>
    public static ScreenRect FitAspect(this ScreenRect r, float pictureWidth, float pictureHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || r.Width <= 0 || r.Height <= 0)
        {
            return r;
        }

        float scale = MathF.Min(r.Width / pictureWidth, r.Height / pictureHeight);
        float w = pictureWidth * scale;
        float h = pictureHeight * scale;
        return new ScreenRect(r.X + ((r.Width - w) / 2f), r.Y + ((r.Height - h) / 2f), w, h);
    }
}
