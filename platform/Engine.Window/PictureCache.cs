using System.Collections.Concurrent;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Pictures loaded once per file as textures, smoothed and mipmapped for scaling down. Pictures
/// named ahead are decoded and their mipmaps computed on a worker, so that the frame that first
/// draws one only uploads it: making mipmaps on the graphics device cost a software renderer
/// hundreds of milliseconds in that frame.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task<Image?>> prepared = new(StringComparer.Ordinal);

    /// <summary>Starts decoding these pictures on workers; safe before the window opens. Pictures are asked for by full path.</summary>
    public void Prepare(IEnumerable<string> files)
    {
        foreach (string file in files.Select(Path.GetFullPath))
        {
            if (!textures.ContainsKey(file) && !prepared.ContainsKey(file))
            {
                prepared[file] = Task.Run(() => Decode(file));
            }
        }
    }

    public Texture2D? Get(string file)
    {
        if (textures.TryGetValue(file, out var known))
        {
            return known;
        }

        Texture2D? texture = FromPrepared(file);
        if (texture == null && File.Exists(file))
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
        foreach (var pending in prepared.Values)
        {
            if (pending.GetAwaiter().GetResult() is { } image)
            {
                Raylib.UnloadImage(image);
            }
        }

        prepared.Clear();
    }

    private static Image? Decode(string file)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            return null;
        }

        Raylib.ImageMipmaps(ref image);
        return image;
    }

    // The prepared picture, waited for if its worker is still at it; null when there is none or it did not load.
    private Texture2D? FromPrepared(string file)
    {
        if (!prepared.TryRemove(file, out var pending) || pending.GetAwaiter().GetResult() is not { } image)
        {
            return null;
        }

        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(t))
        {
            return null;
        }

        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        return t;
    }
}
