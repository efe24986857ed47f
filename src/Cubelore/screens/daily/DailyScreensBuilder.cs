using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;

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
        manager.RegisterPopup(DailyGoalBuilder.Build(scene));
        manager.RegisterPopup(DailyRewardBuilder.Build(scene));
        manager.RegisterPopup(SpinWheelBuilder.Build(scene));
        manager.GameBarController?.Node.AddComponent<SpinCountdown>();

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
            var spins = scene.Service<SpinWheelSchedule>();
            home.CanSpin = () => spins.CanSpin;
        }
    }
}
