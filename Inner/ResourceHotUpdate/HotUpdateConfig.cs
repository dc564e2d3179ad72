/// <summary>
/// One hot-update configuration: every resource pack with its version label, size, address and
/// file digests. Plain data; the JSON form is <see cref="HotUpdateConfigJson"/>'s.
/// </summary>
public class HotUpdateConfig
{
    /// <summary>Carried through unchanged.</summary>
    public int HotUpdateBaseVersion;

    /// <summary>Version tied to the installed package: a packaged value other than the cached one discards the cached packs.</summary>
    public int ShopVer;

    /// <summary>Carried through unchanged.</summary>
    public int VersionAccumulate;

    /// <summary>Carried through unchanged.</summary>
    public int HotUpdateVersion;

    /// <summary>Carried through unchanged.</summary>
    public string? WxTextureCDN = string.Empty;

    /// <summary>The resource packs, in the order they are checked and verified.</summary>
    public List<AssetHotUpdateData> AllNormalAssets = new();

    /// <summary>The first pack whose name equals <paramref name="packName"/> exactly, or null.</summary>
    public AssetHotUpdateData? GetAssetHotUpdateData(string packName)
    {
        foreach (var data in AllNormalAssets)
        {
            if (string.Equals(data.AssetName, packName, StringComparison.Ordinal))
            {
                return data;
            }
        }

        return null;
    }

    /// <summary>Appends a new pack of that name (without looking for an existing one) and returns it.</summary>
    public AssetHotUpdateData AddNewAssetHotUpdateData(string packName)
    {
        var data = new AssetHotUpdateData { AssetName = packName };
        AllNormalAssets.Add(data);
        return data;
    }

    /// <summary>Sets the folder name of the pack found by name.</summary>
    /// <exception cref="KeyNotFoundException">No pack has that name; nothing changes.</exception>
    public void SetBundleFolderName(string packName, string folderName)
    {
        var data = GetAssetHotUpdateData(packName)
            ?? throw new KeyNotFoundException(packName + " AssetHotUpdateData not exist in config.");
        data.FolderName = folderName;
    }

    /// <summary>Gives the pack found by name the list itself (not a copy); appends the pack when missing.</summary>
    public void SetFileMD5Codes(string packName, List<File2MD5Code> allMD5Codes)
    {
        var data = GetAssetHotUpdateData(packName) ?? AddNewAssetHotUpdateData(packName);
        data.MD5Codes = allMD5Codes;
    }

    /// <summary>Removes the first pack of that name; false when there is none.</summary>
    public bool RemoveAsset(string packName)
    {
        var data = GetAssetHotUpdateData(packName);
        return data != null && AllNormalAssets.Remove(data);
    }
}
