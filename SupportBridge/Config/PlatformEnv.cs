namespace Bridge;

/// <summary>The platform and store of a build; chooses the package-name suffix.</summary>
public enum PlatformEnv
{
    /// <summary>WeChat mini-game.</summary>
    WeChat = 100,

    /// <summary>Plain Android package.</summary>
    Apk = 200,

    /// <summary>Douyin mini-game.</summary>
    Douyin = 201,

    /// <summary>Android through the TapTap store.</summary>
    TaptapAndroid = 202,

    /// <summary>iOS.</summary>
    iOS = 300,
}
