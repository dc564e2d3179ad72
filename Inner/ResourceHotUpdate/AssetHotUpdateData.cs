/// <summary>One resource pack of a hot-update configuration: a zip archive unpacked into the folder of its name.</summary>
public class AssetHotUpdateData
{
    /// <summary>The pack's name: the key of every lookup and the name of its folder in the data folder.</summary>
    public string? AssetName;

    /// <summary>Size in bytes of the pack's archive as downloaded.</summary>
    public long AssetSize;

    /// <summary>The pack's version label; a different label on the server means a download.</summary>
    public string? AssetVer;

    /// <summary>The text put in place of "{0}" in <see cref="DownloadUrl"/>.</summary>
    public string? FolderName;

    /// <summary>Carried through unchanged.</summary>
    public string? LocalUrl;

    /// <summary>The archive's address as a composite format pattern over <see cref="FolderName"/>.</summary>
    public string? DownloadUrl;

    /// <summary>Carried through unchanged.</summary>
    public string? DownloadUrl_Backup;

    /// <summary>Carried through unchanged.</summary>
    public string? DownloadUrl_Oversea;

    /// <summary>Carried through unchanged.</summary>
    public string? DownloadUrl_Backup_Oversea;

    /// <summary>The expected digest of every file of the unpacked pack, in the order they are verified.</summary>
    public List<File2MD5Code> MD5Codes = new();
}
