using Engine.CodeLoading;

namespace Launcher.Tools.ContentBuild;

/// <summary>
/// The code-signing key pair on disk: the private key in FILE (readable by its owner only), the
/// public half in FILE.pub, which is what the package trusts. Only <see cref="Create"/> makes a pair;
/// everything else takes an existing one, so a mistyped path is an error instead of a new key that
/// no player's package trusts.
/// </summary>
public static class SigningKeyFile
{
    /// <summary>The file of the public half of the key in <paramref name="keyFile"/>.</summary>
    public static string PublicFileOf(string keyFile) => keyFile + ".pub";

    /// <summary>Makes a new key pair at <paramref name="keyFile"/> and FILE.pub; returns the public key.</summary>
    /// <exception cref="ContentBuildException">Either file exists already: a key is never replaced.</exception>
    public static string Create(string keyFile)
    {
        string full = Path.GetFullPath(keyFile);
        string pub = PublicFileOf(full);
        foreach (string file in new[] { full, pub })
        {
            if (File.Exists(file) || Directory.Exists(file))
            {
                throw new ContentBuildException($"{file} exists already; a key pair is never replaced (code signed with it would no longer run). Delete it first if that is what you mean.");
            }
        }

        var (publicKey, privateKey) = CodeSignature.CreateKeyPair();
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(full, options))
        {
            writer.Write(privateKey);
        }

        // A line of its own: key files are joined to trust two keys while one replaces the other.
        File.WriteAllText(pub, publicKey + "\n");
        return publicKey;
    }

    /// <summary>Reads an existing key pair and checks that its two halves belong together.</summary>
    /// <exception cref="ContentBuildException">A file is missing or does not hold a key, or the halves do not match.</exception>
    public static (string PublicKey, string PrivateKey) Load(string keyFile)
    {
        string full = Path.GetFullPath(keyFile);
        string pub = PublicFileOf(full);
        if (!File.Exists(full))
        {
            throw new ContentBuildException($"The signing key {full} does not exist. Make a key pair once with 'content-build keygen --key {keyFile}' (and ship its .pub in the package), or pass the key you sign with.");
        }

        if (!File.Exists(pub))
        {
            throw new ContentBuildException($"The public half of the signing key, {pub}, does not exist; the package needs it to trust the code.");
        }

        string privateKey = File.ReadAllText(full).Trim();
        string publicKey = File.ReadAllText(pub).Trim();
        string derived;
        try
        {
            derived = CodeSignature.PublicKeyOf(privateKey);
        }
        catch (FormatException)
        {
            throw new ContentBuildException($"{full} does not hold a private signing key.");
        }

        if (derived != publicKey)
        {
            throw new ContentBuildException($"{pub} is not the public half of {full}: a package trusting it would refuse the code signed here.");
        }

        return (publicKey, privateKey);
    }
}
