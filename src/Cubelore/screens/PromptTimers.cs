using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The two clocks asked before an ad break or a rating prompt: seconds of game time since the last ad
/// break (the ads' <see cref="AdBreakTimer"/>) and since the last rating prompt. Both run only once the
/// tutorial is done; the rating clock starts due, so the first prompt may come at once.
/// </summary>
public sealed class PromptTimers : Component, IUpdate
{
    /// <summary>An ad break cannot follow a booster use for this many seconds.</summary>
    public const float AfterBoosterRest = 20f;

    private readonly GameData _data;
    private readonly RemoteConfig _remote;
    private readonly GameManager _game;
    private readonly AdBreakTimer _adBreak;
    private readonly Action _adBreakRestarted;

    public PromptTimers(GameData data, RemoteConfig remote, GameManager game, AdBreakTimer adBreak)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(remote);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(adBreak);
        (_data, _remote, _game, _adBreak) = (data, remote, game, adBreak);
        // a restarted ad-break timer drops the ad breaks and prompts the game has asked for
        _adBreakRestarted = game.Prompts.Reset;
    }

    /// <summary>Seconds of game time since the last ad break (a test moves it on).</summary>
    public float DurationFromAdBreak
    {
        get => _adBreak.Seconds;
        set => _adBreak.Seconds = value;
    }

    /// <summary>Seconds of game time since the last rating prompt (a test moves it on).</summary>
    public float DurationFromRating { get; set; }

    protected override void Awake()
    {
        DurationFromRating = _remote.RatingCooldownTime;
        _adBreak.Restarted += _adBreakRestarted;
    }

    protected override void OnDestroy() => _adBreak.Restarted -= _adBreakRestarted;

    /// <summary>True once the ad-break cooldown has passed (strictly) and the player is not idle.</summary>
    public bool CanShowAdBreak()
    {
        float cooldown = _remote.AdBreakCooldownTime;
        bool idle = _game.Flow.Idle.IsLongRest;
        return DurationFromAdBreak > cooldown && !idle;
    }

    /// <summary>Clears the play controller's pending popup requests and restarts the ad-break timer.</summary>
    public void ResetAdBreakTime() => _adBreak.Restart();

    /// <summary>No ad break can follow within <see cref="AfterBoosterRest"/> seconds of a booster use.</summary>
    public void AfterUseBooster()
    {
        _game.Prompts.Reset();
        float cooldown = _remote.AdBreakCooldownTime;
        DurationFromAdBreak = MathF.Min(DurationFromAdBreak, cooldown - AfterBoosterRest);
    }

    /// <summary>True once the rating cooldown has passed and the player has not rated yet.</summary>
    public bool CanShowRating()
    {
        float cooldown = _remote.RatingCooldownTime;
        return DurationFromRating >= cooldown && !_data.IsRated();
    }

    public void ResetRatingTime() => DurationFromRating = 0f;

    public void Update()
    {
        if (!_data.IsTutorialFinished) return;
        float dt = Scene.Clock.DeltaTime;
        DurationFromAdBreak += dt;
        DurationFromRating += dt;
    }
}
