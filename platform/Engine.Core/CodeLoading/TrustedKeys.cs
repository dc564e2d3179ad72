using System.Security.Cryptography;

namespace Engine.CodeLoading;

/// <summary>
/// The release keys a package trusts, so that a key can be replaced by shipping a package that
/// trusts the old and the new one for a while. Each key is named by its id, the first 16 hex digits
/// of a SHA-256 over the key's bytes, which the tools print beside everything they sign.
/// </summary>
public sealed class TrustedKeys
{
    private readonly List<string> keys;

    private TrustedKeys(List<string> keys) => this.keys = keys;

    /// <summary>No key: nothing verifies.</summary>
    public static TrustedKeys None { get; } = new([]);

    /// <summary>The public keys (base64), in the order given.</summary>
    public IReadOnlyList<string> Keys => keys;

    /// <summary>Whether there is no key at all.</summary>
    public bool IsEmpty => keys.Count == 0;

    /// <summary>The ids of the keys, in order.</summary>
    public IEnumerable<string> Ids => keys.Select(IdOf);

    /// <summary>The given public keys (base64).</summary>
    public static TrustedKeys Of(params string[] publicKeys) => new(publicKeys.Select(k => k.Trim()).Where(k => k.Length > 0).ToList());

    /// <summary>
    /// Reads a key file: one base64 public key per line; blank lines and lines starting with "#" are
    /// left out. Lines that are not a public key of the signature scheme are left out and named, by
    /// their number, in <paramref name="problems"/>.
    /// </summary>
    public static TrustedKeys Parse(string text, out List<string> problems)
    {
        problems = [];
        var found = new List<string>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (!CodeSignature.IsPublicKey(line))
            {
                // Padding inside the line: two key files joined where the first lacked its final line break.
                string hint = line.TrimEnd('=').Contains('=', StringComparison.Ordinal) ? " (two keys run together? each key needs a line of its own)" : string.Empty;
                problems.Add($"line {i + 1} is not a public key{hint}");
                continue;
            }

            found.Add(line);
        }

        return new TrustedKeys(found);
    }

    /// <summary>The id of a public key (base64): 16 lower-case hex digits; "unreadable" for text that is not base64.</summary>
    public static string IdOf(string publicKey)
    {
        byte[]? bytes = Decode(publicKey.Trim());
        return bytes == null ? "unreadable" : Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];
    }

    /// <summary>The id of the first key whose signature of <paramref name="data"/> holds; null when none does.</summary>
    public string? SignerOf(byte[] data, byte[]? signature)
    {
        foreach (string key in keys)
        {
            if (CodeSignature.Verify(data, signature, key))
            {
                return IdOf(key);
            }
        }

        return null;
    }

    private static byte[]? Decode(string base64)
    {
        try
        {
            return Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
