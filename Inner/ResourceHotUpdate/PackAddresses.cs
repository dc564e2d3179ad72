using System.Globalization;
using System.Runtime.CompilerServices;
using Bridge.Logger;

/// <summary>
/// A pack's archive address: its <c>DownloadUrl</c> pattern with <c>FolderName</c> put in, and only
/// an http or https address (the address comes from the server: a local file is never read). Checked
/// when the served manifest is read; a pack whose address is refused is never requested.
/// </summary>
internal static class PackAddresses
{
    private const string LogHeader = "AppResHotUpdate";

    // What the manifest's read found, for the transfer to use without checking or logging again.
    private static readonly ConditionalWeakTable<AssetHotUpdateData, Checked> Read = new();

    /// <summary>
    /// Checks the address of every pack of a manifest as it is read and logs each that is refused;
    /// a pack without an address is logged only if it comes to be downloaded (one that never changes needs none).
    /// </summary>
    public static void CheckAll(HotUpdateConfig config)
    {
        foreach (var pack in config.AllNormalAssets)
        {
            var found = Check(pack);
            if (pack.DownloadUrl != null)
            {
                found.Log();
            }

            Read.AddOrUpdate(pack, found);
        }
    }

    /// <summary>
    /// The first pack address of <paramref name="config"/> on another server than <paramref name="cdnHost"/>
    /// (scheme, host and port), or null when every pack comes from there.
    /// </summary>
    public static string? OtherServer(HotUpdateConfig config, string cdnHost)
    {
        if (!Uri.TryCreate(cdnHost, UriKind.Absolute, out var cdn))
        {
            return null;
        }

        foreach (var pack in config.AllNormalAssets)
        {
            if (Read.TryGetValue(pack, out var found) && found.Url != null && Uri.TryCreate(found.Url, UriKind.Absolute, out var address)
                && Uri.Compare(address, cdn, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            {
                return address.GetLeftPart(UriPartial.Authority);
            }
        }

        return null;
    }

    /// <summary>
    /// The pack's archive address, or null with why it is refused: as its manifest's read found it,
    /// or checked now for a record that was never read as a manifest (or was changed since).
    /// </summary>
    public static string? Of(AssetHotUpdateData pack, out string? refusal)
    {
        if (!Read.TryGetValue(pack, out var found) || !found.Matches(pack))
        {
            found = Check(pack);
        }

        found.Log();
        refusal = found.Refusal;
        return found.Url;
    }

    private static Checked Check(AssetHotUpdateData pack)
    {
        var result = new Checked(pack.DownloadUrl, pack.FolderName);
        try
        {
            string url = string.Format(CultureInfo.InvariantCulture, pack.DownloadUrl!, pack.FolderName);
            if (Uri.TryCreate(url, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps))
            {
                result.Url = url;
            }
            else
            {
                result.Refusal = $"the pack '{pack.AssetName}' is not downloaded from an http or https address ({url}).";
            }
        }
        catch (Exception e) when (e is ArgumentNullException or FormatException)
        {
            result.Refusal = $"the pack '{pack.AssetName}' has no usable download address ({pack.DownloadUrl}): {e.Message}";
        }

        return result;
    }

    // One check, with the fields it was made from.
    private sealed class Checked(string? pattern, string? folder)
    {
        public string? Url { get; set; }

        public string? Refusal { get; set; }

        private bool Logged { get; set; }

        /// <summary>Logs the refusal, once.</summary>
        public void Log()
        {
            if (Refusal != null && !Logged)
            {
                Logged = true;
                TamskLogger.Error(LogHeader, Refusal);
            }
        }

        public bool Matches(AssetHotUpdateData pack) =>
            string.Equals(pattern, pack.DownloadUrl, StringComparison.Ordinal) && string.Equals(folder, pack.FolderName, StringComparison.Ordinal);
    }
}
