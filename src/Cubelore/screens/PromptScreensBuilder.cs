/*
 * Assembles the node trees of two popups in code and connects their buttons to handlers on the
 * screen objects. Each build method takes the screen's dependencies from the scene's services, so
 * these must be available before it is called, then puts a card with texts and buttons on the
 * popup's movable panel. The rating prompt is also handed some of its nodes, because it reads and
 * recolours them later; the reminder prompt gets none.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;
using static Cubelore.Screens.MenuPieces;

namespace Cubelore.Screens;

/// <summary>
/// Builds the prompts that follow a game: the rating prompt "RateUs" and the reminder prompt "Noti".
/// </summary>
internal sealed class PromptScreensBuilder
{
    private readonly Scene _scene;
    /// <summary>
    /// Read only while the rating prompt is built; the stars and the rate face are recoloured later
    /// by RatingPrompt.UpdateTheme, from the skin current at that time.
    /// </summary>
    private readonly SkinProperty _skin;

    public PromptScreensBuilder(Scene scene, SkinProperty skin)
    {
        _scene = scene;
        _skin = skin;
    }

    // ---- rating prompt ----

    public RatingPrompt BuildRateUs()
    {
        var popup = UiFactory.Popup(_scene, "RateUs", new RatingPrompt(_scene.Service<ScreenStack>(), _scene.Service<Play.GameManager>(),
            _scene.Service<SkinManager>(), _scene.Service<PromptTimers>(), _scene.Service<RatingController>()));
        var panel = popup.MovablePanel!.Node;
        // a tap beside the prompt
        popup.Background!.Node.AddComponent<UiButton>().OnClick("OnBackgroundClicked", popup.OnBackgroundClicked);

        var card = UiFactory.Card(panel, "Card", Card, new Vector2(0, 80), new Vector2(1240, 1200)).Node;
        UiFactory.Text(card, "TxtTitle", "ENJOYING CUBELORE?", 100, _skin.RatingText, new Vector2(0, 440), new Vector2(1150, 150));
        var stars = new UiImage[5];
        // Lays the stars out as an arc around the middle one: x runs from -400 to 400 in steps of
        // 200, and y is 220, 250, 270, 250, 220.
        for (int i = 0; i < stars.Length; i++)
            stars[i] = UiFactory.Image(card, "Star" + i, UiShape.Star, _skin.RatingActiveStar, new Vector2((i - 2) * 200f, 220f + (i is 1 or 3 ? 30f : i == 2 ? 50f : 0f)), new Vector2(170, 170));
        UiFactory.Text(card, "TxtAsk", "Give us five stars in the store:\nit helps a lot!", 62, _skin.RatingText.WithAlpha(0.85f), new Vector2(0, 10), new Vector2(1100, 190));
        var rate = UiFactory.Button(card, "ButtonRate", "RATE", UiShape.Star, _skin.RatingButton,
            "OnRateClicked", popup.OnRateClicked, new Vector2(0, -230), new Vector2(860, 230), fontSize: 110);
        var later = UiFactory.TextButton(card, "ButtonLater", "Later", "Back", popup.Back, new Vector2(0, -450), new Vector2(600, 150), 76);
        // Must come before the prompt is used: its click handlers read LaterButton's active state,
        // to decide whether "RATE" opens the store and whether a tap beside the card closes the
        // prompt.
        popup.Attach(new RatingViews { LaterButton = later.Node, RateFace = ButtonParts.Of(rate).Face, Stars = stars });
        return popup;
    }

    // ---- reminder prompt ----

    public NotificationPrompt BuildReminderPrompt()
    {
        var popup = UiFactory.Popup(_scene, "Noti", new NotificationPrompt(_scene.Service<Services.NotificationManager>(), _scene.Service<GameData>(),
            _scene.Service<ScreenStack>()));
        var panel = popup.MovablePanel!.Node;
        var card = UiFactory.Card(panel, "Card", Card, new Vector2(0, 80), new Vector2(1240, 1100)).Node;
        // Colours here are fixed ones, so this prompt does not depend on the skin.
        UiFactory.Image(card, "ImgClock", UiShape.Clock, UiFactory.Gold, new Vector2(0, 360), new Vector2(220, 220));
        UiFactory.Text(card, "TxtTitle", "DAILY REMINDERS?", 100, White, new Vector2(0, 170), new Vector2(1150, 150));
        UiFactory.Text(card, "TxtAsk", "We'll remind you now and then\nto come back for a new record.", 60, White.WithAlpha(0.85f), new Vector2(0, 0), new Vector2(1100, 190));
        UiFactory.Button(card, "ButtonOk", "OK", UiShape.Tick, UiFactory.Green,
            "OnOKClicked", popup.OnOkClicked, new Vector2(0, -230), new Vector2(760, 220), fontSize: 110);
        UiFactory.TextButton(card, "ButtonLater", "Not now", "OnCancelClicked", popup.OnCancelClicked,
            new Vector2(0, -430), new Vector2(600, 150), 76);
        return popup;
    }
}
