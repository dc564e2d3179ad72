using Engine.Logging;
using Raylib_cs;

namespace Engine.Window;

/// <summary>Pictures loaded once per file as textures, smoothed and mipmapped for scaling down.</summary>
internal sealed class PictureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public Texture2D? Get(string file)
    {
        if (textures.TryGetValue(file, out var known))
        {
            return known;
        }

        Texture2D? texture = null;
        if (File.Exists(file))
        {
            var t = Raylib.LoadTexture(file);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                texture = t;
            }
        }

        if (texture == null)
        {
            LogConsole.Warning($"The picture {file} cannot be loaded; a plain colour is drawn in its place.");
        }

        textures[file] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t is { } texture)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        textures.Clear();
    }
}
