using Cubelore.Services;

namespace Cubelore.Ads;

/// <summary>
/// The analytics events of the ads: a show, a click and a completion per ad type. A show and a click
/// also reach the attribution back ends, with the ad type's name.
/// </summary>
public static class AdsTracking
{
    /// <summary>An ad was shown: its event, then the attribution view event with the ad type's name.</summary>
    public static void TrackAdsShow(this TrackingManager tracking, AdsType type)
    {
        tracking.TrackEvent(type switch
        {
            AdsType.RewardedVideo => "ADS_REWARD_SHOW",
            AdsType.Interstitial => "ADS_INTERSTITIAL_SHOW",
            _ => "ADS_BANNER_SHOW",
        });
        tracking.TrackLimitedEvent("af_ad_view", [new("af_adrev_ad_type", AttributionName(type))]);
    }

    /// <summary>An ad was clicked: its event, then the attribution click event.</summary>
    public static void TrackAdsClick(this TrackingManager tracking, AdsType type)
    {
        tracking.TrackEvent(type switch
        {
            AdsType.RewardedVideo => "ADS_REWARD_CLICK",
            AdsType.Interstitial => "ADS_INTERSTITIAL_CLICK",
            _ => "ADS_BANNER_CLICK",
        });
        tracking.TrackLimitedEvent("af_ad_click", [new("af_adrev_ad_type", AttributionName(type))]);
    }

    /// <summary>A completed ad, with the placement it was asked for as "location".</summary>
    public static void TrackAdsComplete(this TrackingManager tracking, AdsType type, string reason) =>
        tracking.TrackEvent(type switch
        {
            AdsType.RewardedVideo => "ADS_REWARD_COMPLETE",
            AdsType.Interstitial => "ADS_INTERSTITIAL_COMPLETE",
            _ => "ADS_BANNER_COMPLETE",
        }, "location", reason);

    private static string AttributionName(AdsType type) => type switch
    {
        AdsType.RewardedVideo => "RewardedVideo",
        AdsType.Interstitial => "Interstitial",
        _ => "Banner",
    };
}
