namespace Bridge;

/// <summary>The build platform.</summary>
public enum BuildTarget
{
    /// <summary>Browser and mini-game builds.</summary>
    WebGL = 1,

    /// <summary>Android phones.</summary>
    Android = 2,

    /// <summary>iPhones.</summary>
    iOS = 3,
}
