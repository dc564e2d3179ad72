using System.Globalization;
using Bridge.HotUpdate;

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

    /// <summary>The cause shown when the update's configuration step failed in a way nobody foresaw (the log has the detail).</summary>
    public const string UpdateCheckFailed = "检查更新时出错，请重试";

    /// <summary>The disk is too full, with the room the update needs and what is free, in MB.</summary>
    public static string DiskSpaceNotEnoughFor(int neededMB, int freeMB) =>
        string.Format(CultureInfo.InvariantCulture, DiskSpaceNotEnough + "\n(需要{0}M可用空间，当前剩余{1}M)", neededMB, freeMB);

    /// <summary>Why the server's configuration could not be had or used, in words a player acts on.</summary>
    public static string CauseOf(ManifestFailureCause cause) => cause switch
    {
        ManifestFailureCause.Unreachable => "无法连接服务器，请检查网络",
        ManifestFailureCause.TimedOut => "连接服务器超时，请检查网络",
        ManifestFailureCause.ConnectionBroken => "网络连接中断，请检查网络",
        ManifestFailureCause.UntrustedConnection => "无法建立安全连接（服务器证书无效），请检查网络",
        ManifestFailureCause.NotOnServer or ManifestFailureCause.Unsigned or ManifestFailureCause.OlderRelease => "服务器正在更新，请稍后重试",
        ManifestFailureCause.ServerError => "服务器暂时无法访问，请稍后重试",
        ManifestFailureCause.UntrustedKey => "当前游戏版本过旧，请更新游戏后再进入",
        ManifestFailureCause.Unusable => "服务器上的更新配置有误，请稍后重试",
        _ => "检查更新失败，请稍后重试",
    };

    /// <summary>Why the verified configuration could not be written (the log says which file and why).</summary>
    public const string CachingCause = "无法写入游戏数据文件夹，请检查磁盘后重试";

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

    /// <summary>The cause when the downloaded game code fails its signature check (the next start downloads it again).</summary>
    public const string GameCodeRefused = "游戏代码校验失败";

    /// <summary>The cause when the start bundle or one of its templates is missing or damaged.</summary>
    public const string GameResourcesDamaged = "游戏资源缺失或已损坏";

    /// <summary>The cause when a step of the launch failed in a way nobody foresaw (the log has the detail).</summary>
    public const string LaunchStepFailed = "启动过程出错";

    /// <summary>The game cannot be loaded, with the cause; the only answer quits.</summary>
    public static string GameLoadFailed(string cause) => "游戏加载失败，请重新启动游戏\n(" + cause + ")";
}
