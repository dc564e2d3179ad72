using System.Globalization;

/// <summary>
/// Every text of the launch's questions, in one place: the frames and buttons the game's players
/// know, filled by the callers with counts, codes and causes.
/// </summary>
public static class DialogTexts
{
    /// <summary>The retry button.</summary>
    public const string Retry = "重试";

    /// <summary>The retry button of the verification question.</summary>
    public const string DownloadAgain = "重新下载";

    /// <summary>The quit button.</summary>
    public const string Quit = "退出";

    /// <summary>The question when the platform SDK fails to start.</summary>
    public const string SdkInitFailed = "平台SDK初始化失败，请检查网络后重试";

    /// <summary>The disk is too full for the download.</summary>
    public const string DiskSpaceNotEnough = "设备磁盘空间不足，清理磁盘后再重试";

    /// <summary>The server's configuration could not be had or used: the failure's code and its cause.</summary>
    public static string ConfigurationFailed(int code, string cause) =>
        string.Format(CultureInfo.InvariantCulture, "读取资源更新配置表失败！ err: {0} - {1}", code, cause);

    /// <summary>Packs whose download failed, counted.</summary>
    public static string DownloadFailed(int packs) =>
        string.Format(CultureInfo.InvariantCulture, "文件下载失败！(文件数：{0})", packs);

    /// <summary>Packs that failed verification, counted (packs, not files).</summary>
    public static string VerificationFailed(int packs) =>
        string.Format(CultureInfo.InvariantCulture, "文件校验失败！(文件数：{0})", packs);

    /// <summary>The verified configuration could not be recorded, with the cause.</summary>
    public static string CachingFailed(string cause) =>
        string.Format(CultureInfo.InvariantCulture, "资源配置保存失败！ err: {0}", cause);

    /// <summary>The game cannot be loaded, with what failed; the only answer quits.</summary>
    public static string GameLoadFailed(string what) => "游戏加载失败，请重新启动游戏\n(" + what + ")";
}
