using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;

namespace Cubelore.Screens;

/// <summary>
/// Builds what the ad pacing shows: the ad-break popup "AdBreak" and the loading overlay of the ad on
/// returning to the app, and connects the play controller's ad-break decision and its return to them.
/// </summary>
internal static class AdScreensBuilder
{
    /// <summary>Sorting order of the loading overlay: over every popup and the top bar, under a full-screen ad.</summary>
    public const int LoadingOrder = 5500;

    public static void Build(GameApp app)
    {
        var scene = app.Scene;
        var manager = scene.Service<ScreenStack>();
        manager.RegisterPopup(BuildAdBreak(scene));
        var returnAd = BuildReturnToAppAd(scene);

        var gm = scene.GetService<GameManager>();
        if (gm == null) return;
        // due when this game may have ad breaks (the play controller asks that), an interstitial is ready and the cooldown has passed
        var timers = scene.Service<PromptTimers>();
        gm.Hooks.AdBreakDue = () => manager.CanShowInterstitial() && timers.CanShowAdBreak();
        gm.Hooks.Resumed = returnAd.OnApplicationResume;
    }

    private static AdBreakPopup BuildAdBreak(Scene scene)
    {
        var popup = UiFactory.Popup(scene, "AdBreak", new AdBreakPopup(scene.Service<ScreenStack>(), scene.Service<AdsManager>(),
            scene.Service<Services.GameEventLog>(), scene.Service<PromptTimers>()));
        var panel = popup.MovablePanel!.Node;
        var card = UiFactory.Card(panel, "Card", Color.Hex("#2E3266"), new Vector2(0, 60), new Vector2(1160, 760)).Node;
        var part = UiFactory.Rect(card, "Part1", new Vector2(0, 80), new Vector2(1060, 460));
        UiFactory.Image(part.Node, "Icon", UiShape.Video, UiFactory.Gold, new Vector2(0, 140), new Vector2(200, 200));
        var text = UiFactory.Text(part.Node, "Text", "AD BREAK", 120f, Color.White, new Vector2(0, -40), new Vector2(1000, 160));
        UiFactory.Text(part.Node, "Hint", "A short message, then back to your game", 56f, Color.White.WithAlpha(0.75f), new Vector2(0, -170), new Vector2(1040, 90));
        var track = UiFactory.Image(card, "Track", UiShape.Pill, Color.White.WithAlpha(0.2f), new Vector2(0, -240), new Vector2(900, 60));
        var fill = UiFactory.Image(track.Node, "ImgFill", UiShape.Pill, UiFactory.Gold, Vector2.Zero, new Vector2(900, 60));
        fill.FillAmount = 0f;
        popup.Attach(new AdBreakViews { Fill = fill, Announcement = part, AnnouncementText = text });
        return popup;
    }

    private static ReturnToAppAd BuildReturnToAppAd(Scene scene)
    {
        var root = UiFactory.Canvas(scene, "LoadingAd", LoadingOrder);
        UiFactory.Overlay(root, "Background", SkinPainter.BaseSkin.BackgroundColor.WithAlpha(0.92f), raycast: true);
        var spinner = UiFactory.Image(root, "ImgLoading", UiShape.Ring, UiFactory.Gold, new Vector2(0, 120), new Vector2(260, 260));
        UiFactory.Image(spinner.Node, "Dot", UiShape.Circle, Color.White, new Vector2(0, 115), new Vector2(60, 60));
        var text = UiFactory.Text(root, "TxtStatus", ReturnToAppAd.LoadingText, 70f, Color.White, new Vector2(0, -140), new Vector2(1300, 120));
        root.SetActive(false);
        var holder = scene.CreateNode("ReturnToAppAd");
        return holder.AddComponent(new ReturnToAppAd { LoadingOverlay = root, LoadingImage = spinner, LoadingLabel = text });
    }
}
