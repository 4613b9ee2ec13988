using Slatebrook.Game.Platform.Ads;

namespace Slatebrook.Game.Ads;

/// <summary>Ad settings that are not server-side: the second network's game id and the first network's sample units.</summary>
public static class AdUnitSettings
{
    /// <summary>Seven decimal digits.</summary>
    public static string SecondNetworkGameId = "4817263";
    public static string SampleBannerUnit = FirstAdNetwork.SampleBannerUnit;
    public static string SampleInterstitialUnit = FirstAdNetwork.SampleInterstitialUnit;
    public static string SampleRewardedUnit = FirstAdNetwork.SampleRewardedUnit;
}
