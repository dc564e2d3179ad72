using System.Numerics;
using System.Security.Cryptography;

namespace Launcher.Tools.PackTool;

/// <summary>
/// ECDSA P-256 signatures over SHA-256 whose nonce comes from the key and the message (RFC 6979)
/// instead of chance, so the same bytes and key always give the same signature: a release packed
/// again into a new folder is byte for byte the same. The runtime signs only with random nonces,
/// so the signature is worked out here; it is the ordinary r||s form any ECDSA verifier takes.
/// </summary>
public static class DeterministicSignature
{
    private const int Size = 32;

    // The order of the P-256 group.
    private static readonly BigInteger N = Unsigned(Convert.FromHexString("FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551"));

    /// <summary>Signs <paramref name="data"/> with a P-256 private key (base64 PKCS#8).</summary>
    /// <exception cref="CryptographicException">The key is not a P-256 private key.</exception>
    public static byte[] Sign(byte[] data, string privateKey)
    {
        using var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKey), out _);
        ECParameters parameters = key.ExportParameters(includePrivateParameters: true);
        if (parameters.Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value || parameters.D is not { Length: Size } secret)
        {
            throw new CryptographicException("The signing key is not a P-256 key.");
        }

        return Sign(SHA256.HashData(data), secret);
    }

    /// <summary>The signature of a SHA-256 digest with the private scalar <paramref name="secret"/> (32 bytes, big-endian).</summary>
    public static byte[] Sign(byte[] digest, byte[] secret)
    {
        BigInteger d = Unsigned(secret);
        BigInteger z = Unsigned(digest);
        foreach (BigInteger k in Nonces(secret, digest))
        {
            BigInteger r = Unsigned(PublicX(k)) % N;
            BigInteger s = BigInteger.ModPow(k, N - 2, N) * (z + (r * d)) % N;
            if (r.IsZero || s.IsZero)
            {
                continue;
            }

            byte[] signature = new byte[2 * Size];
            Write(r, signature.AsSpan(0, Size));
            Write(s, signature.AsSpan(Size, Size));
            return signature;
        }

        throw new InvalidOperationException("unreachable: the nonce sequence does not end");
    }

    // RFC 6979, 3.2, with HMAC-SHA256; for P-256 and SHA-256 the bit lengths agree, so no shifting.
    private static IEnumerable<BigInteger> Nonces(byte[] secret, byte[] digest)
    {
        byte[] h1 = new byte[Size];
        Write(Unsigned(digest) % N, h1);
        byte[] v = Enumerable.Repeat((byte)1, Size).ToArray();
        byte[] k = new byte[Size];
        k = HMACSHA256.HashData(k, (byte[])[.. v, 0, .. secret, .. h1]);
        v = HMACSHA256.HashData(k, v);
        k = HMACSHA256.HashData(k, (byte[])[.. v, 1, .. secret, .. h1]);
        v = HMACSHA256.HashData(k, v);
        while (true)
        {
            v = HMACSHA256.HashData(k, v);
            BigInteger candidate = Unsigned(v);
            if (candidate > 0 && candidate < N)
            {
                yield return candidate;
            }

            k = HMACSHA256.HashData(k, (byte[])[.. v, 0]);
            v = HMACSHA256.HashData(k, v);
        }
    }

    // The x coordinate of k·G: the runtime derives the public point of a private scalar.
    private static byte[] PublicX(BigInteger k)
    {
        byte[] scalar = new byte[Size];
        Write(k, scalar);
        using var point = ECDsa.Create(new ECParameters { Curve = ECCurve.NamedCurves.nistP256, D = scalar });
        return point.ExportParameters(includePrivateParameters: false).Q.X!;
    }

    private static BigInteger Unsigned(ReadOnlySpan<byte> bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    private static void Write(BigInteger value, Span<byte> target)
    {
        target.Clear();
        int length = value.GetByteCount(isUnsigned: true);
        value.TryWriteBytes(target[(Size - length)..], out _, isUnsigned: true, isBigEndian: true);
    }
}
