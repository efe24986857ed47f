namespace Cubelore.Ads;

/// <summary>The three kinds of ad, indexable (<see cref="Count"/> is their count).</summary>
public enum AdsType
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
    Count = 3,
}

/// <summary>Where the banner sits on the screen.</summary>
public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>
/// The placement names passed with every ad request. The network adapter reports the name of the
/// ad on screen with its completion event, so these texts reach analytics unchanged.
/// </summary>
public static class AdsPlacements
{
    // rewarded videos
    public const string FreeDiamondHome = "freeDiamondHome";
    public const string FreeDiamondGame = "freeDiamondGame";
    public const string FreeDiamondEnd = "freeDiamondEnd";
    public const string FreeDiamond = "freeDiamond";
    public const string FreeSpin = "freeSpin";
    public const string PlayOn = "playOn";
    public const string OkDouble = "okDouble";
    public const string MultiDailyQuestReward = "multiDailyQuestReward";
    public const string DailyRewardMultiple = "DailyRewardMultiple";
    public const string PiggyBank = "PiggyBank";
    public const string TripleCoin = "tripleCoin";
    public const string ClaimVideo = "claimVideo";

    // interstitials
    public const string ChangeState = "changeState";
    public const string PauseExit = "pauseExit";
    public const string AdBreak = "adBreak";
    public const string SplashAd = "splashAd";
}
