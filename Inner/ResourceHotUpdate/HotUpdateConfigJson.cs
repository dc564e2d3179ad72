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
    /// folder name, distinct and none of the launcher's own names; every listed file name inside its
    /// pack's folder, with "/" as its only separator and no control character; sizes that are not
    /// negative and whose sum fits. Null when it holds.
    /// </summary>
    public static string? FindProblem(HotUpdateConfig config)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (var pack in config.AllNormalAssets)
        {
            string? name = pack.AssetName;
            if (!UntrustedPath.IsFolderName(name))
            {
                return $"the pack name '{Quoted(name)}' is not a plain folder name";
            }

            if (DataFolderNames.IsReserved(name!))
            {
                return $"the pack name '{name}' is the name of one of the launcher's own files or folders";
            }

            if (!names.Add(name!))
            {
                return $"the pack '{name}' is named twice";
            }

            if (pack.AssetSize < 0)
            {
                return $"the pack '{name}' has a negative size ({pack.AssetSize})";
            }

            if (long.MaxValue - total < pack.AssetSize)
            {
                return "the sizes of the packs add up to more than a 64-bit count";
            }

            total += pack.AssetSize;
            foreach (var file in pack.MD5Codes)
            {
                string? fileName = file.fileName;
                switch (UntrustedPath.CheckRelativeName(fileName))
                {
                    case PathFault.None:
                        break;
                    case PathFault.ControlCharacter:
                        return $"the file name '{Quoted(fileName)}' of pack '{name}' holds a control character";
                    case PathFault.Backslash:
                        // A backslash is a separator on one system and part of a name on another: such a file could never be found here.
                        return $"the file name '{fileName}' of pack '{name}' holds a backslash; only '/' separates folders";
                    default:
                        return $"the file name '{fileName}' of pack '{name}' leaves the pack's folder";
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

    // A name from outside, with its control characters made visible for the dialog.
    private static string? Quoted(string? text) => text == null ? null : Engine.Logging.LogText.OneLine(text);
}
