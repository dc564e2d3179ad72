namespace Engine.Platform;

/// <summary>Free space of the data folder's volume.</summary>
public static class DiskSpace
{
    /// <summary>Free whole megabytes where the data folder lives, or the override when one is set.</summary>
    public static long FreeMegabytes()
    {
        var host = GameHost.Require();
        if (host.Options.FreeDiskMegabytesOverride is long forced)
        {
            return forced;
        }

        return FreeMegabytesAt(host.Options.DataFolder);
    }

    /// <summary>Free whole megabytes of the volume that holds a path.</summary>
    public static long FreeMegabytesAt(string path)
    {
        var full = Path.GetFullPath(path);
        var drive = DriveInfo.GetDrives()
            .Where(d => d.IsReady && full.StartsWith(d.RootDirectory.FullName, StringComparison.Ordinal))
            .OrderByDescending(d => d.RootDirectory.FullName.Length)
            .FirstOrDefault();
        return drive == null ? 0 : drive.AvailableFreeSpace / (1024 * 1024);
    }
}
