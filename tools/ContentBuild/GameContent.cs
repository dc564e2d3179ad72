using System.Runtime.InteropServices;
using Engine.Bundles;
using Engine.CodeLoading;

namespace Launcher.Tools.ContentBuild;

/// <summary>
/// Lays out one edition of the game as pack content: "HotUpdateDlls" (the game's assembly, its
/// signature and the seven metadata images, each as NAME.bytes) and "DataAssets" (the start bundle:
/// the game's root templates, its notice and its pictures).
/// </summary>
public static class GameContent
{
    /// <summary>The metadata images the launcher loads, found in the game's build output, beside this tool or in the runtime.</summary>
    public static IReadOnlyList<string> MetadataImages => ScriptHotUpdate.AOTMetaAssemblyNames;

    /// <summary>
    /// Writes the content folder through <see cref="ContentOutput"/>, which keeps the files a team
    /// added there; returns the files written. A signature written by an earlier build that still
    /// holds for the code is kept, so unchanged code keeps the same bytes and its pack its label.
    /// </summary>
    /// <exception cref="ContentBuildException">The folder is not one the build may write into.</exception>
    public static List<string> Assemble(string gameBuildDir, string bundleSourceDir, string privateKey, string contentDir, Action<string>? report = null)
    {
        string game = Path.Combine(gameBuildDir, "HotUpdate.dll");
        if (!File.Exists(game))
        {
            throw new FileNotFoundException($"The game build '{gameBuildDir}' has no HotUpdate.dll.", game);
        }

        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        byte[] code = File.ReadAllBytes(game);
        string signatureFile = "HotUpdateDlls/" + CodeSignature.SignatureNameFor("HotUpdate.dll") + ".bytes";
        string earlierSignature = Path.Combine(contentDir, signatureFile);
        byte[]? earlier = File.Exists(earlierSignature) ? File.ReadAllBytes(earlierSignature) : null;
        files["HotUpdateDlls/HotUpdate.dll.bytes"] = code;
        files[signatureFile] = CodeSignature.SignReusing(code, privateKey, earlier);
        report?.Invoke("HotUpdate.dll signed with the key " + TrustedKeys.IdOf(CodeSignature.PublicKeyOf(privateKey)));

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

            files["HotUpdateDlls/" + image + ".bytes"] = File.ReadAllBytes(source);
        }

        files["DataAssets/res_init" + AssetBundle.FileExtension] = AssetBundle.Write(StartBundleSource.Read(bundleSourceDir));
        return ContentOutput.Write(contentDir, files, report);
    }
}
