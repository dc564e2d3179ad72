namespace Launcher.Tools.PictureMaker;

/// <summary>Signed distances of simple shapes, in pixels (negative inside).</summary>
public static class Shapes
{
    /// <summary>A rectangle with rounded corners, by its edges.</summary>
    public static Func<float, float, float> RoundRect(float left, float top, float right, float bottom, float radius) => (x, y) =>
    {
        float cx = (left + right) / 2f;
        float cy = (top + bottom) / 2f;
        float hx = ((right - left) / 2f) - radius;
        float hy = ((bottom - top) / 2f) - radius;
        float qx = MathF.Abs(x - cx) - hx;
        float qy = MathF.Abs(y - cy) - hy;
        float outside = MathF.Sqrt((MathF.Max(qx, 0) * MathF.Max(qx, 0)) + (MathF.Max(qy, 0) * MathF.Max(qy, 0)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    };

    /// <summary>A circle.</summary>
    public static Func<float, float, float> Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    /// <summary>An ellipse (distance approximated near the edge).</summary>
    public static Func<float, float, float> Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float nx = (x - cx) / rx;
        float ny = (y - cy) / ry;
        float k = MathF.Sqrt((nx * nx) + (ny * ny));
        float grad = MathF.Sqrt((nx * nx / (rx * rx)) + (ny * ny / (ry * ry)));
        return grad <= 1e-6f ? -MathF.Min(rx, ry) : (k - 1f) * k / grad;
    };

    /// <summary>Both shapes.</summary>
    public static Func<float, float, float> Union(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    /// <summary>The first shape where the second is not.</summary>
    public static Func<float, float, float> Cut(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>Where both shapes are.</summary>
    public static Func<float, float, float> Intersect(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>The band of a given width along a shape's edge, inside it.</summary>
    public static Func<float, float, float> Border(Func<float, float, float> shape, float width) => (x, y) =>
    {
        float d = shape(x, y);
        return MathF.Max(d, -(d + width));
    };

    /// <summary>A half plane below a horizontal line (larger y is below).</summary>
    public static Func<float, float, float> Below(float lineY) => (_, y) => lineY - y;
}
