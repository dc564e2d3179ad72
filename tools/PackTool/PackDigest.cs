using System.Security.Cryptography;
using System.Text;

namespace Launcher.Tools.PackTool;

/// <summary>The digest list and the content label of a staged pack.</summary>
public static class PackDigest
{
    /// <summary>Hex digits of the content label: 64 bits, far beyond any number of releases.</summary>
    public const int AssetVerLength = 16;

    /// <summary>The MD5 code of every file, in the order of <see cref="StagedPack.Files"/>.</summary>
    /// <param name="pack">The staged pack.</param>
    /// <param name="progress">Told the count of files digested so far.</param>
    public static List<File2MD5Code> MD5Codes(StagedPack pack, Action<int>? progress = null)
    {
        var codes = new List<File2MD5Code>(pack.Files.Count);
        foreach (string file in pack.Files)
        {
            // The launcher's own digest, so both sides agree on every byte and on letter case.
            codes.Add(new File2MD5Code(file, ExtensionForMD5.GetMD5HashFromFile(ReleaseLayout.Under(pack.Folder, file))));
            progress?.Invoke(codes.Count);
        }

        return codes;
    }

    /// <summary>
    /// The pack's <c>AssetVer</c>: a digest of its folder names and of each file's name and MD5 code.
    /// The same content always gives the same label, so clients download a pack only when it changed.
    /// </summary>
    public static string AssetVer(StagedPack pack, IReadOnlyList<File2MD5Code> codes)
    {
        var text = new StringBuilder();
        foreach (string directory in pack.Directories)
        {
            text.Append("d ").Append(directory).Append('\n');
        }

        foreach (File2MD5Code code in codes)
        {
            text.Append("f ").Append(code.fileName).Append(' ').Append(code.md5Code).Append('\n');
        }

        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexStringLower(digest)[..AssetVerLength];
    }
}
