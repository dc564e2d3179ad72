namespace Engine.Window;

/// <summary>Converts the engine's colours to the drawing library's.</summary>
internal static class WindowColors
{
    public static Raylib_cs.Color ToRaylib(Data.Color c) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
