using System.Globalization;
using Framework.Scriptable;

namespace Bridge;

/// <summary>
/// The build's configuration asset: the game's names, platform, channel, version and switches for
/// tests and editor runs. Fields the launcher does not read belong to the asset's format and are
/// read by the game code.
/// </summary>
[ScriptableCreate("BuiltinResources/Configs", "ProjectConfig")]
public sealed class ProjectConfig : ScriptableSingleton<ProjectConfig>
{
    /// <summary>The game's display name inside the app.</summary>
    public string GameNameInApp = string.Empty;

    /// <summary>The technical name, two words joined by "_"; the source of the package name.</summary>
    public string GameName = string.Empty;

    /// <summary>The build platform.</summary>
    public BuildTarget BuildTarget;

    /// <summary>The platform and store of this build.</summary>
    public PlatformEnv PlatformEnv;

    /// <summary>The distribution channel.</summary>
    public IssueChannel IssueChannel;

    /// <summary>Version, first (major) number.</summary>
    public int GameVersion_L;

    /// <summary>Version, second number.</summary>
    public int GameVersion_M;

    /// <summary>Version, third number.</summary>
    public int GameVersion_R;

    /// <summary>Base version of hot updates.</summary>
    public int HotUpdateBaseVer;

    /// <summary>Store version.</summary>
    public int ShopVer;

    /// <summary>How the game loads its resources.</summary>
    public ResourceLoadType ResourceLoadType;

    /// <summary>Run against the test server.</summary>
    public bool IsRunInTestServ;

    /// <summary>Run the hot update in editor runs.</summary>
    public bool IsExecuteHotUpdateInEditor;

    /// <summary>Take resource downloads from a local source.</summary>
    public bool IsResDownloadFromLocal;

    /// <summary>Configuration path for editor runs.</summary>
    public string LocalConfigLoadPathInEditor = string.Empty;

    /// <summary>The account the editor SDK logs in as.</summary>
    public string GameAccount = string.Empty;

    /// <summary>Load the cloud save in editor runs.</summary>
    public bool IsLoadCloudSaveInEditor;

    /// <summary>Which login gateway editor logins use.</summary>
    public CloudServUrl CloudServUrl;

    /// <summary>The version as "L.M.R".</summary>
    public string GameVer => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", GameVersion_L, GameVersion_M, GameVersion_R);

    /// <summary>
    /// L × 10000 + M × 100 + R. The server keys its configurations by this number, so the formula
    /// stays as it is even though numbers above 99 run into the next place (1.0.100 = 1.1.0).
    /// </summary>
    public int VersionCode => unchecked((GameVersion_L * 10000) + (GameVersion_M * 100) + GameVersion_R);

    /// <summary>
    /// "com." + the first two "_"-separated parts of <see cref="GameName"/> + the platform's suffix.
    /// A name without "_" has no second part and raises an out-of-range error.
    /// </summary>
    public string GetPackName()
    {
        string[] parts = GameName.Split('_');
        string suffix = PlatformEnv switch
        {
            PlatformEnv.WeChat => ".wxsmall",
            PlatformEnv.Apk => ".gnapk",
            PlatformEnv.Douyin => ".dysmall",
            PlatformEnv.TaptapAndroid => string.Empty,
            PlatformEnv.iOS => ".gnios",
            _ => ".default",
        };
        return "com." + parts[0] + "." + parts[1] + suffix;
    }
}
