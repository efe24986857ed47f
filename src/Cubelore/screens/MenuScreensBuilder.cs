namespace Cubelore.Screens;

/// <summary>
/// Builds the menu popups: home "Home", the mode popup "ChooseMode", the pause popup "Pause", the
/// records "Record", the achievement "Archivement", the rating prompt "RateUs" and the reminder prompt
/// "Noti", one builder for each family (<see cref="HomeScreensBuilder"/>, <see cref="PauseScreensBuilder"/>,
/// <see cref="RecordScreensBuilder"/>, <see cref="PromptScreensBuilder"/>), and registers them with the
/// screen manager in that order. Contents sit on the 1440 × 2560 canvas
/// relative to its centre, below the top bar's strip.
/// </summary>
internal static class MenuScreensBuilder
{
    public static void Build(GameApp app)
    {
        var scene = app.Scene;
        var manager = scene.Service<ScreenStack>();
        // laid out in the base look; the screen manager paints the skin in use once everything is built
        var skin = SkinPainter.BaseSkin;
        var home = new HomeScreensBuilder(scene, skin);
        manager.RegisterPopup(home.BuildHome());
        manager.RegisterPopup(home.BuildChooseMode());
        manager.RegisterPopup(new PauseScreensBuilder(scene, skin).BuildPause());
        var recordScreens = new RecordScreensBuilder(scene);
        var records = recordScreens.BuildRecord();
        manager.RegisterPopup(records);
        StatisticsScreensBuilder.Build(scene, manager, records);
        manager.RegisterPopup(recordScreens.BuildAchievement());
        var prompts = new PromptScreensBuilder(scene, skin);
        manager.RegisterPopup(prompts.BuildRateUs());
        manager.RegisterPopup(prompts.BuildReminderPrompt());
    }
}
