namespace Launcher.App;

/// <summary>
/// What a player reads when the launcher cannot start at all: a short cause in the player's words
/// and, where it helps, the folder at fault. The technical detail goes to the terminal and the log.
/// </summary>
public static class StartupFailure
{
    /// <summary>The data folder's disk is full; {0} is the folder.</summary>
    public const string DiskFull = "磁盘空间已满，游戏无法保存数据。\n请清理出一些空间后再启动。\n数据文件夹：{0}";

    /// <summary>The data folder is read-only or not the player's; {0} is the folder.</summary>
    public const string NotWritable = "游戏无法写入数据文件夹（只读或没有权限）。\n请检查后再启动。\n数据文件夹：{0}";

    /// <summary>Any other failure of the data folder; {0} is the folder.</summary>
    public const string FolderUnusable = "游戏无法使用数据文件夹。\n请检查后再启动。\n数据文件夹：{0}";

    /// <summary>There is no home folder to keep the data in.</summary>
    public const string NoHomeFolder = "找不到当前用户的主文件夹，游戏无法保存数据。\n请用 --data-dir 指定一个数据文件夹。";

    /// <summary>The build settings (or an override of them) cannot work.</summary>
    public const string BadSettings = "游戏的设置有误，无法启动。\n请重新安装游戏，或联系客服。";

    // The system's error numbers that .NET keeps as the exception's HResult on Linux.
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int DiskQuotaExceeded = 122;

    /// <summary>The message for a data folder that failed with <paramref name="failure"/>.</summary>
    public static string ForDataFolder(Exception failure, string dataDir)
    {
        string text = FolderUnusable;
        for (Exception? e = failure; e != null; e = e.InnerException)
        {
            if (e is UnauthorizedAccessException || (e is IOException && e.HResult == ReadOnlyFileSystem))
            {
                text = NotWritable;
                break;
            }

            if (e is IOException && e.HResult is NoSpace or DiskQuotaExceeded)
            {
                text = DiskFull;
                break;
            }
        }

        return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, dataDir);
    }
}
