namespace Sdk.Ads;

/// <summary>What the SDK tells about an ad that it shows.</summary>
/// <param name="Network">The network that served the ad.</param>
/// <param name="Ecpm">The ad's eCPM, in the currency's smallest unit.</param>
/// <param name="Currency">The currency of <paramref name="Ecpm"/>, as its numeric ISO 4217 code.</param>
public sealed record AdInfo(AdNetwork Network, int Ecpm, int Currency);
