using System.Text;
using Bridge.FileSystem;
using Bridge.Logger;
using Engine.Bundles;
using Lindora.Game.Pictures;

namespace Lindora.Game.Packs;

/// <summary>
/// The notice on the title screen: a text and a picture that ship in the start bundle of the
/// "DataAssets" pack, so a hot update changes them without new code. Read through the launcher's
/// file system the way the launcher finds the bundle: the downloaded pack first, the package second.
/// </summary>
public sealed class PackNotice
{
    /// <summary>The pack that holds the start bundle.</summary>
    public const string PackName = "DataAssets";

    /// <summary>The start bundle's file in that pack.</summary>
    public const string BundleFileName = "res_init" + AssetBundle.FileExtension;

    /// <summary>The notice's text in the bundle.</summary>
    public const string TextAsset = "Notice.txt";

    /// <summary>The notice's picture in the bundle.</summary>
    public const string PictureAsset = "Pictures/Notice.png";

    private const string LogHeader = "PackNotice";

    /// <summary>Whether the read has ended, either way.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The notice's text, or null when the pack has none.</summary>
    public string? Text { get; private set; }

    /// <summary>The notice's picture, or null when the pack has none or it cannot be read.</summary>
    public PngPicture? Picture { get; private set; }

    /// <summary>Where the bundle was read from, once read.</summary>
    public string? Source { get; private set; }

    /// <summary>The bundle's path: in the data folder when the pack was downloaded, else the package's.</summary>
    public static string BundlePath(IFileSystem files)
    {
        ArgumentNullException.ThrowIfNull(files);
        string downloaded = Path.Combine(files.PersistantPath(), PackName, BundleFileName);
        return files.FileExist(downloaded) ? downloaded : files.GetStreamingAssetFilePath(PackName + "/" + BundleFileName);
    }

    /// <summary>Reads the bundle and takes the notice from it; a missing or damaged part is logged and left null.</summary>
    public FrameTask Load_IE()
    {
        IFileSystem files = FileSystem.Current;
        string path = BundlePath(files);
        AssetBundle? bundle = null;

        // The read reports a failure only by not calling back.
        yield return files.LoadAssetBundleAsync(path, b => bundle = b);
        IsLoaded = true;
        if (bundle == null)
        {
            TamskLogger.Error(LogHeader, $"the start bundle '{path}' cannot be read; no notice.");
            yield break;
        }

        Source = path;
        if (bundle.LoadBytes(TextAsset) is { } text)
        {
            Text = Encoding.UTF8.GetString(text).TrimStart('\uFEFF').Trim();
        }
        else
        {
            TamskLogger.Warning(LogHeader, $"the start bundle has no {TextAsset}.");
        }

        if (bundle.LoadBytes(PictureAsset) is { } png)
        {
            try
            {
                Picture = PngPicture.Read(png);
            }
            catch (FormatException e)
            {
                TamskLogger.Error(LogHeader, $"{PictureAsset} cannot be shown: {e.Message}");
            }
        }

        TamskLogger.Log(LogHeader, $"notice read from {path}: {Text?.Length ?? 0} characters, picture {(Picture == null ? "none" : $"{Picture.Width}×{Picture.Height}")}.");
    }
}
