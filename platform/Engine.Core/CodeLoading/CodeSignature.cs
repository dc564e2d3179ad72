using System.Security.Cryptography;

namespace Engine.CodeLoading;

/// <summary>
/// Signatures of downloaded code: ECDSA P-256 over SHA-256, keys as base64 of their standard
/// encodings (public: SubjectPublicKeyInfo; private: PKCS#8). The pack tool signs with the private key;
/// the launcher only holds the public key, a build setting, and runs nothing that fails the check.
/// </summary>
public static class CodeSignature
{
    /// <summary>The file name of the signature that belongs to a file.</summary>
    public static string SignatureNameFor(string fileName) => fileName + ".sig";

    /// <summary>Creates a key pair: (public, private), each as base64.</summary>
    public static (string PublicKey, string PrivateKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), Convert.ToBase64String(key.ExportPkcs8PrivateKey()));
    }

    /// <summary>Signs bytes with a private key (base64 PKCS#8).</summary>
    public static byte[] Sign(byte[] data, string privateKey)
    {
        using var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKey), out _);
        return key.SignData(data, HashAlgorithmName.SHA256);
    }

    /// <summary>The public half (base64 SubjectPublicKeyInfo) of a private key (base64 PKCS#8).</summary>
    /// <exception cref="FormatException">The text is not a private key of this scheme.</exception>
    public static string PublicKeyOf(string privateKey)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKey), out _);
            return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        }
        catch (CryptographicException e)
        {
            throw new FormatException("The text is not a private signing key: " + e.Message, e);
        }
    }

    /// <summary>
    /// The signature of bytes: <paramref name="earlier"/> when it still holds for them under the
    /// key's public half, else a new one. Signatures of this scheme are randomised, so reusing one
    /// is what keeps a rebuild of unchanged content byte for byte the same.
    /// </summary>
    public static byte[] SignReusing(byte[] data, string privateKey, byte[]? earlier)
    {
        return earlier != null && Verify(data, earlier, PublicKeyOf(privateKey)) ? earlier : Sign(data, privateKey);
    }

    /// <summary>Whether the text is a public key (base64 SubjectPublicKeyInfo) that <see cref="Verify"/> can check signatures with.</summary>
    public static bool IsPublicKey(string? publicKey)
    {
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            return false;
        }

        try
        {
            byte[] bytes = Convert.FromBase64String(publicKey);
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(bytes, out int read);
            return read == bytes.Length;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or PlatformNotSupportedException)
        {
            // The last: a well-formed key on a curve this system does not offer.
            return false;
        }
    }

    /// <summary>Whether a signature of bytes holds for a public key (base64 SubjectPublicKeyInfo); any malformed input is false.</summary>
    public static bool Verify(byte[] data, byte[]? signature, string? publicKey)
    {
        if (signature == null || signature.Length == 0 || string.IsNullOrWhiteSpace(publicKey))
        {
            return false;
        }

        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or PlatformNotSupportedException)
        {
            // The last: a well-formed key on a curve this system does not offer.
            return false;
        }
    }
}
