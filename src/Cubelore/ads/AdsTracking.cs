using Cubelore.Services;

namespace Cubelore.Ads;

/// <summary>The analytics events of the ads: a show, a click and a completion per ad type.</summary>
public static class AdsTracking
{
    public static void TrackAdsShow(this TrackingManager tracking, AdsType type) =>
        tracking.TrackEvent(type switch
        {
            AdsType.RewardedVideo => "ADS_REWARD_SHOW",
            AdsType.Interstitial => "ADS_INTERSTITIAL_SHOW",
            _ => "ADS_BANNER_SHOW",
        });

    public static void TrackAdsClick(this TrackingManager tracking, AdsType type) =>
        tracking.TrackEvent(type switch
        {
            AdsType.RewardedVideo => "ADS_REWARD_CLICK",
            AdsType.Interstitial => "ADS_INTERSTITIAL_CLICK",
            _ => "ADS_BANNER_CLICK",
        });

    /// <summary>A completed ad, with the placement it was asked for as "location".</summary>
    public static void TrackAdsComplete(this TrackingManager tracking, AdsType type, string reason) =>
        tracking.TrackEvent(type switch
        {
            AdsType.RewardedVideo => "ADS_REWARD_COMPLETE",
            AdsType.Interstitial => "ADS_INTERSTITIAL_COMPLETE",
            _ => "ADS_BANNER_COMPLETE",
        }, "location", reason);
}
