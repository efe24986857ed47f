using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Builds the daily popups (the quests "DailyGoal", the seven-day gifts "DailyReward" and the wheel
/// "Spinwheel"), registers them with the screen manager and connects the daily features to the play
/// controller, the ads facade and home's signs.
/// </summary>
internal static class DailyScreensBuilder
{
    public static readonly Color Card = Color.Hex("#2E3266");
    public static readonly Color RowFace = Color.Hex("#3A3F7A");
    public static readonly Color Track = Color.Black.WithAlpha(0.35f);

    public static void Build(GameApp app)
    {
        var scene = app.Scene;
        var manager = scene.Service<ScreenStack>();
        var quests = scene.Service<DailyQuestManager>();
        var offers = scene.Service<RewardOffers>();
        var tracking = scene.Service<TrackingManager>();
        var spins = scene.Service<SpinWheelSchedule>();
        manager.RegisterPopup(DailyGoalBuilder.Build(scene, quests, manager, offers, tracking));
        manager.RegisterPopup(DailyRewardBuilder.Build(scene, scene.Service<DailyGifts>(), manager, offers, tracking));
        manager.RegisterPopup(SpinWheelBuilder.Build(scene, new SpinWheelServices
        {
            Offers = offers,
            Schedule = spins,
            Data = scene.Service<GameData>(),
            Pause = scene.Service<PauseControl>(),
            Random = scene.Service<RewardRandom>(),
            Manager = manager,
            Audio = scene.Service<AudioSystem>(),
            Motion = scene.Service<MotionSettings>(),
            Vibrate = scene.Service<VibrateManager>(),
            Decor = scene.Service<Play.Effects.DecorRandom>(),
        }));
        manager.GameBarController?.Node.AddComponent(new SpinCountdown(spins));

        // quest progress from play and from every rewarded video
        var game = scene.Service<GameManager>();
        game.Hooks.MergesCounted = quests.OnMerges;
        game.Hooks.BoosterUsed = hammer =>
        {
            if (hammer) quests.OnUseHammer();
            else quests.OnUseSpanner();
        };
        scene.Service<AdsManager>().RewardedVideoWatched += quests.OnWatchVideoReward;

        if (manager.HomeScreen is HomePopup home)
        {
            home.HasQuestReward = quests.SomethingToReceive;
            home.CanSpin = () => spins.CanSpin;
        }
    }
}
