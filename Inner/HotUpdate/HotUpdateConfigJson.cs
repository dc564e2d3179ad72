using System.Text.Json;

/// <summary>
/// The JSON text of a <see cref="HotUpdateConfig"/>: the serializer's default form over the public
/// fields (every field in declaration order, nulls written, no white space), read back by field name.
/// </summary>
public static class HotUpdateConfigJson
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The configuration as JSON text (write it as UTF-8 without a byte-order mark).</summary>
    public static string Write(HotUpdateConfig config) => JsonSerializer.Serialize(config, Options);

    /// <summary>
    /// Reads a configuration. Keys the records lack are ignored, missing keys keep the new-record
    /// values, and a list given as null reads as an empty list.
    /// </summary>
    /// <exception cref="FormatException">The text is not one configuration object; the message says why.</exception>
    public static HotUpdateConfig Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new FormatException("the text is empty");
        }

        HotUpdateConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<HotUpdateConfig>(text, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException("the text is not a configuration object: " + e.Message, e);
        }

        if (config == null)
        {
            throw new FormatException("the text is the JSON null, not a configuration object");
        }

        config.AllNormalAssets ??= new List<AssetHotUpdateData>();
        for (int i = 0; i < config.AllNormalAssets.Count; i++)
        {
            var pack = config.AllNormalAssets[i] ?? throw new FormatException($"pack {i} of AllNormalAssets is null");
            pack.MD5Codes ??= new List<File2MD5Code>();
            if (pack.MD5Codes.Contains(null!))
            {
                throw new FormatException($"the digest list of pack '{pack.AssetName}' holds a null entry");
            }
        }

        return config;
    }

    /// <summary>
    /// What the launcher needs of a configuration before it touches a file: every pack name a plain
    /// folder name and distinct, every listed file name inside its pack's folder. Null when it holds.
    /// </summary>
    public static string? FindProblem(HotUpdateConfig config)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pack in config.AllNormalAssets)
        {
            if (!UntrustedPath.IsFolderName(pack.AssetName))
            {
                return $"the pack name '{pack.AssetName}' is not a plain folder name";
            }

            if (!names.Add(pack.AssetName!))
            {
                return $"the pack '{pack.AssetName}' is named twice";
            }

            foreach (var file in pack.MD5Codes)
            {
                if (!UntrustedPath.IsRelativeFileName(file.fileName))
                {
                    return $"the file name '{file.fileName}' of pack '{pack.AssetName}' leaves the pack's folder";
                }
            }
        }

        return null;
    }

    /// <summary>Reads a configuration and checks it (<see cref="Read"/>, <see cref="FindProblem"/>); false with the reason when either fails.</summary>
    public static bool TryReadChecked(string? text, out HotUpdateConfig? config, out string? problem)
    {
        try
        {
            config = Read(text);
        }
        catch (FormatException e)
        {
            config = null;
            problem = e.Message;
            return false;
        }

        problem = FindProblem(config);
        if (problem != null)
        {
            config = null;
            return false;
        }

        return true;
    }
}
