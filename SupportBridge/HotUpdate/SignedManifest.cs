using System.Text.Json;
using Engine;
using Engine.CodeLoading;

namespace Bridge.HotUpdate;

/// <summary>
/// The server's configuration as a signed release: a detached signature beside it ("NAME.sig"),
/// made with one of the package's release keys over the exact bytes served, and a release sequence
/// in <c>HotUpdateVersion</c> that only grows, so an older release served again is refused.
/// </summary>
public static class SignedManifest
{
    /// <summary>The file name of the cached configuration in the data folder, whose sequence a new release must reach.</summary>
    public const string CachedFileName = "HotUpdateCfg.json";

    private static readonly HostSlot<TrustedKeys> Trusted = new(() => TrustedKeys.None);

    /// <summary>The keys the server's configuration must be signed with; set from the package at start-up. None: not checked.</summary>
    public static TrustedKeys TrustedKeys
    {
        get => Trusted.Value;
        set => Trusted.Value = value;
    }

    /// <summary>The address of the signature of the configuration at <paramref name="manifestUrl"/>: ".sig" after the path, the same query.</summary>
    public static string SignatureUrl(string manifestUrl)
    {
        int query = manifestUrl.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? manifestUrl + ".sig" : manifestUrl[..query] + ".sig" + manifestUrl[query..];
    }

    /// <summary>
    /// Checks a served configuration against its signature and the cached configuration's text (null
    /// when there is none). Returns what is wrong, or null with the signing key's id and the sequence.
    /// The configuration's fields are read only once the signature holds.
    /// </summary>
    public static string? FindProblem(TrustedKeys keys, byte[] manifest, byte[]? signature, string? cachedText, out string? signer, out int sequence)
    {
        sequence = 0;
        signer = null;
        if (signature == null || signature.Length == 0)
        {
            return "it carries no signature";
        }

        signer = keys.SignerOf(manifest, signature);
        if (signer == null)
        {
            return "its signature is not one of the trusted release keys' (" + string.Join(", ", keys.Ids) + ") over these bytes";
        }

        sequence = SequenceOf(manifest) ?? 0;
        int? installed = cachedText == null ? null : SequenceOf(System.Text.Encoding.UTF8.GetBytes(cachedText));
        if (installed is int cached && sequence < cached)
        {
            return $"its release sequence {sequence} is older than the installed release's {cached}";
        }

        return null;
    }

    /// <summary>
    /// The release sequence (<c>HotUpdateVersion</c>) of a configuration's text; null when it is not
    /// a configuration object. The text is scanned only up to that field (the writers put it before
    /// the pack list), so a large manifest is not parsed twice: the update parses it once, itself.
    /// </summary>
    public static int? SequenceOf(byte[] manifest)
    {
        var reader = new Utf8JsonReader(manifest);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == 0)
                {
                    // Checked to the end: a configuration without the field has the new record's 0.
                    return reader.Read() ? null : 0;
                }

                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("HotUpdateVersion"u8))
                {
                    reader.Read();
                    return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int n) ? n : null;
                }

                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    reader.Read();
                    reader.Skip();
                }
            }

            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
