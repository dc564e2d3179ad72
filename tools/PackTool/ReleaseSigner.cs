using System.Security.Cryptography;
using Engine.CodeLoading;

namespace Launcher.Tools.PackTool;

/// <summary>
/// The release key a manifest is signed with (the private half, as the content build keeps it) and
/// its id, which the tool prints beside everything it signs.
/// </summary>
public sealed class ReleaseSigner
{
    private readonly string privateKey;

    private ReleaseSigner(string privateKey, string publicKey)
    {
        this.privateKey = privateKey;
        PublicKey = publicKey;
        KeyId = TrustedKeys.IdOf(publicKey);
    }

    /// <summary>The public half (base64), the line a package trusts.</summary>
    public string PublicKey { get; }

    /// <summary>The key's id.</summary>
    public string KeyId { get; }

    /// <summary>A signer for a private key (base64 PKCS#8).</summary>
    /// <exception cref="PackToolException">The text is not a private key.</exception>
    public static ReleaseSigner FromPrivateKey(string privateKey)
    {
        try
        {
            return new ReleaseSigner(privateKey.Trim(), CodeSignature.PublicKeyOf(privateKey.Trim()));
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new PackToolException($"The signing key is not a private key (base64 PKCS#8): {e.Message}", e);
        }
    }

    /// <summary>Reads the private key of a key file.</summary>
    /// <exception cref="PackToolException">The file is missing, unreadable or holds no private key.</exception>
    public static ReleaseSigner FromFile(string keyFile)
    {
        if (!File.Exists(keyFile))
        {
            throw new PackToolException($"The signing key file does not exist: {Path.GetFullPath(keyFile)}.");
        }

        try
        {
            return FromPrivateKey(File.ReadAllText(keyFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackToolException($"The signing key file {Path.GetFullPath(keyFile)} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The signature of <paramref name="data"/>, the same for the same bytes and key.</summary>
    /// <exception cref="PackToolException">The key is not of the kind the launcher verifies.</exception>
    public byte[] Sign(byte[] data)
    {
        byte[] signature;
        try
        {
            signature = DeterministicSignature.Sign(data, privateKey);
        }
        catch (CryptographicException e)
        {
            throw new PackToolException($"The signing key {KeyId} cannot sign manifests: {e.Message}", e);
        }

        // Checked as the launcher checks it, so a wrong signature is never published.
        return CodeSignature.Verify(data, signature, PublicKey)
            ? signature
            : throw new InvalidOperationException($"The signature made with the key {KeyId} does not verify.");
    }
}
