using Cubelore.Engine;

namespace Cubelore.Ads;

/// <summary>What a reward that is earned by a rewarded video is in this edition of the game.</summary>
public enum RewardOffer
{
    /// <summary>Earned by watching a rewarded video (the edition with ads).</summary>
    Video,
    /// <summary>Claimed at once for free, within the limit the reward already has.</summary>
    Free,
    /// <summary>Not offered at all: its button is hidden and nothing else takes its place.</summary>
    Gone,
}

/// <summary>
/// The one place that decides, for every reward a rewarded video pays, whether a video is offered or
/// what replaces it. With ads every reward is earned by a video. The ad-free edition shows no ad and
/// pays no reward for watching one: a reward that a daily limit already bounds becomes a free claim
/// within that limit (the wheel's three spins a day); a reward with no such limit (free diamonds, the
/// continue, the piggy-bank offer, the doubled block) or one that only multiplies a claim that is
/// already there (the doubled gift, the tripled quest claim, the praise's extra) goes away, and the
/// claim at face value stays.
/// </summary>
public sealed class RewardOffers
{
    /// <summary>The stored setting that makes the game ad-free (1) or leaves its ads on (0, the default).</summary>
    public const string AdsOffKey = "adsOff";

    /// <summary>The placements whose rewards the ad-free edition pays for free; every other placement's reward goes away.</summary>
    private static readonly HashSet<string> FreeWithoutAds = [AdsPlacements.FreeSpin];

    private readonly AdsManager _ads;
    private readonly ILog _log;

    public RewardOffers(AdsManager ads, bool adFree, ILog log)
    {
        _ads = ads;
        AdFree = adFree;
        _log = log;
    }

    /// <summary>True in the ad-free edition: no ad is shown and no reward waits for a video.</summary>
    public bool AdFree { get; }

    /// <summary>What the reward of a rewarded placement is in this edition.</summary>
    public RewardOffer For(string placement) =>
        !AdFree ? RewardOffer.Video
        : FreeWithoutAds.Contains(placement) ? RewardOffer.Free
        : RewardOffer.Gone;

    /// <summary>Whether the placement's button can be pressed now: a video is ready, the claim is free, never when the reward is gone.</summary>
    public bool IsReady(string placement) => For(placement) switch
    {
        RewardOffer.Video => _ads.IsRewardAvailable(),
        RewardOffer.Free => true,
        _ => false,
    };

    /// <summary>
    /// Asks for the placement's reward: a rewarded video (whose end tells <paramref name="done"/> whether
    /// it was earned), a free claim that is earned at once, or, for a reward that is gone, nothing but
    /// one warning.
    /// </summary>
    public void Request(string placement, Action<bool> done)
    {
        switch (For(placement))
        {
            case RewardOffer.Video: _ads.ShowRewardVideo(done, placement); break;
            case RewardOffer.Free: done(true); break;
            default: _log.Warning($"No reward is offered for \"{placement}\" without ads."); break;
        }
    }

    /// <summary>
    /// Whether this start is ad-free: the command line's choice when it made one (<paramref name="adsAsked"/>
    /// true for ads, false for none), else the stored setting <see cref="AdsOffKey"/>. A stored value other
    /// than 0 or 1 leaves the ads on, with one warning.
    /// </summary>
    public static bool IsAdFree(IPreferenceStore prefs, bool? adsAsked, ILog log)
    {
        if (adsAsked is { } asked) return !asked;
        if (!prefs.HasKey(AdsOffKey)) return false;
        int stored = prefs.GetInt(AdsOffKey, 0);
        if (stored is 0 or 1) return stored == 1;
        log.Warning($"The stored {AdsOffKey} is {stored}, not 0 or 1; the ads stay on.");
        return false;
    }
}
