namespace Sdk.Ads;

/// <summary>The ad network that served an ad.</summary>
public enum AdNetwork
{
    /// <summary>Not known.</summary>
    Unknown,

    /// <summary>The sandbox network of this desktop build, which serves every ad here.</summary>
    Sandbox,
}
