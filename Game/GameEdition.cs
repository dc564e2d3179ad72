namespace Lindora.Game;

/// <summary>
/// Which edition of the game this build is. The packaged edition ships inside the installed
/// package; the update edition is the newer release on the CDN, with one more dish and another
/// title, so that a code hot update shows on screen.
/// </summary>
public static class GameEdition
{
#if UPDATE_EDITION
    /// <summary>True in the update edition.</summary>
    public const bool IsUpdate = true;

    /// <summary>The edition's name as the debugger shows it.</summary>
    public const string Name = "热更新版";

    /// <summary>The title on the title screen.</summary>
    public const string Title = "林朵拉餐厅·夏日新菜";
#else
    /// <summary>True in the update edition.</summary>
    public const bool IsUpdate = false;

    /// <summary>The edition's name as the debugger shows it.</summary>
    public const string Name = "安装包版";

    /// <summary>The title on the title screen.</summary>
    public const string Title = "林朵拉餐厅";
#endif

    /// <summary>The game assembly's version.</summary>
    public static string Version => typeof(GameEdition).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
