using Engine.CodeLoading;

namespace Launcher.Tools.PackTool;

/// <summary>
/// Whether the game code of a pack would run on a client: the launcher runs each hot-update
/// assembly of the "HotUpdateDlls" pack only when its signature holds for a key of its package,
/// so a release whose code fails here would be refused by every player.
/// </summary>
public static class CodeSignatureCheck
{
    /// <summary>The pack that the launcher reads the game's code from.</summary>
    public const string CodePackName = "HotUpdateDlls";

    /// <summary>The public keys of a key file, read as the launcher reads its package's: one base64 key a line, blank and "#" lines left out.</summary>
    public static IReadOnlyList<string> ReadKeys(string keyFile) => TrustedKeys.Parse(File.ReadAllText(keyFile), out _).Keys;

    /// <summary>The code files of a pack, as the pack-relative names of the assemblies' bytes; none for other packs.</summary>
    public static IEnumerable<string> CodeFiles(string packName) =>
        packName == CodePackName ? ScriptHotUpdate.HotUpdateDlls.Select(d => d + ".bytes") : [];

    /// <summary>
    /// Why the code of the pack would not run under <paramref name="trustedKeys"/>; null when every
    /// assembly it holds is signed by one of them (or it holds none).
    /// </summary>
    /// <param name="packName">The pack's name.</param>
    /// <param name="readFile">The bytes of a pack-relative file, or null when the pack has no such file.</param>
    /// <param name="trustedKeys">The package's public keys; empty when none was given.</param>
    /// <param name="keySource">Where the keys came from, for the message.</param>
    public static string? FindProblem(string packName, Func<string, byte[]?> readFile, IReadOnlyList<string> trustedKeys, string keySource)
    {
        if (packName != CodePackName)
        {
            return null;
        }

        foreach (string dll in ScriptHotUpdate.HotUpdateDlls)
        {
            byte[]? code = readFile(dll + ".bytes");
            if (code == null)
            {
                continue;
            }

            if (trustedKeys.Count == 0)
            {
                return $"the pack holds {dll}, and no public key to check its signature was given ({keySource})";
            }

            string signatureName = CodeSignature.SignatureNameFor(dll) + ".bytes";
            byte[]? signature = readFile(signatureName);
            if (signature == null)
            {
                return $"{dll} has no signature {signatureName}; no player would run it";
            }

            if (!trustedKeys.Any(key => CodeSignature.Verify(code, signature, key)))
            {
                return $"the signature of {dll} does not hold for the public key(s) of {keySource}; no player with that package would run it";
            }
        }

        return null;
    }
}
