using System.Runtime.InteropServices;
using Engine.Bundles;
using Engine.HotUpdate;

namespace Launcher.Tools.ContentBuild;

/// <summary>
/// Lays out one edition of the game as pack content: "HotUpdateDlls" (the game's assembly, its
/// signature and the seven metadata images, each as NAME.bytes) and "DataAssets" (the start bundle).
/// </summary>
public static class GameContent
{
    /// <summary>The metadata images the launcher loads, found in the game's build output, beside this tool or in the runtime.</summary>
    public static IReadOnlyList<string> MetadataImages => ScriptHotUpdate.AOTMetaAssemblyNames;

    /// <summary>Writes the content folder; returns the files written.</summary>
    public static List<string> Assemble(string gameBuildDir, string bundleSourceDir, string privateKey, string contentDir)
    {
        string game = Path.Combine(gameBuildDir, "HotUpdate.dll");
        if (!File.Exists(game))
        {
            throw new FileNotFoundException($"The game build '{gameBuildDir}' has no HotUpdate.dll.", game);
        }

        string dlls = Path.Combine(contentDir, "HotUpdateDlls");
        string assets = Path.Combine(contentDir, "DataAssets");
        Directory.CreateDirectory(dlls);
        Directory.CreateDirectory(assets);
        var written = new List<string>();

        byte[] code = File.ReadAllBytes(game);
        written.Add(Write(Path.Combine(dlls, "HotUpdate.dll.bytes"), code));
        written.Add(Write(Path.Combine(dlls, CodeSignature.SignatureNameFor("HotUpdate.dll") + ".bytes"), CodeSignature.Sign(code, privateKey)));

        string runtimeDir = RuntimeEnvironment.GetRuntimeDirectory();
        foreach (string image in MetadataImages)
        {
            string source = new[] { gameBuildDir, AppContext.BaseDirectory, runtimeDir }
                .Select(dir => Path.Combine(dir, image))
                .FirstOrDefault(File.Exists) ?? Path.Combine(runtimeDir, image);
            if (!File.Exists(source))
            {
                throw new FileNotFoundException($"The metadata image {image} is neither in '{gameBuildDir}' nor in the runtime.", source);
            }

            written.Add(Write(Path.Combine(dlls, image + ".bytes"), File.ReadAllBytes(source)));
        }

        var templates = Directory.GetFiles(bundleSourceDir, "*.json").OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => (Path.GetFileNameWithoutExtension(f), AssetKind.Template, File.ReadAllBytes(f)))
            .ToList();
        if (templates.Count == 0)
        {
            throw new FileNotFoundException($"'{bundleSourceDir}' holds no templates (*.json).");
        }

        written.Add(Write(Path.Combine(assets, "res_init" + AssetBundle.FileExtension), AssetBundle.Write(templates)));
        return written;
    }

    /// <summary>Reads the private key from a file, creating a new key pair (FILE and FILE.pub) when there is none.</summary>
    public static (string PublicKey, string PrivateKey) LoadOrCreateKey(string keyFile)
    {
        string pub = keyFile + ".pub";
        if (File.Exists(keyFile) && File.Exists(pub))
        {
            return (File.ReadAllText(pub).Trim(), File.ReadAllText(keyFile).Trim());
        }

        var (publicKey, privateKey) = CodeSignature.CreateKeyPair();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyFile))!);
        File.WriteAllText(keyFile, privateKey);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.WriteAllText(pub, publicKey);
        return (publicKey, privateKey);
    }

    private static string Write(string path, byte[] data)
    {
        File.WriteAllBytes(path, data);
        return path;
    }
}
