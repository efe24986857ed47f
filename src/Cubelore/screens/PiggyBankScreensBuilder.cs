/*
 * Builds the piggy-bank visuals in code from UiFactory shapes and texts. Decorate takes a finished
 * button, hangs the rings, glows and amount tag on it and returns the ButtonPiggyBank component
 * that holds them. BuildPopup lays out the popup's card and passes the parts that change to
 * PiggyBankPopup through Attach; from then on the popup's OnEnter and Update decide what is
 * visible. Both need the PiggyBank service in the scene beforehand, and BuildPopup needs the
 * ScreenStack as well, while Decorate can run without it.
 */
using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// Builds the piggy-bank popup "PiggyBank" and gives any round button the piggy-bank look: the amount
/// under it and the ready and full rings with their glow (<see cref="Decorate"/>, used by every screen
/// that shows a piggy-bank button).
/// </summary>
internal static class PiggyBankScreensBuilder
{
    public static readonly Color PiggyFace = Color.Hex("#FF8FB1");
    /// <summary>
    /// Marks readiness in both places: the CanBuy ring on buttons, and the title, ready mark and
    /// full picture in the popup.
    /// </summary>
    private static readonly Color ReadyColour = Color.Hex("#FFC93C");
    private static readonly Color FullColour = Color.Hex("#FF5A7A");
    private static readonly Color TagColour = UiFactory.Ink;
    private static readonly Color CardColour = Color.Hex("#3A3F5C");

    /// <summary>
    /// Adds the piggy-bank look to a button built with <see cref="UiFactory.Button"/> (a round icon
    /// button): the "N/2000" tag on its face and the three looks behind it. The button starts listening
    /// to the screen manager's refresh when one exists (otherwise call <see cref="ButtonPiggyBank.Listen"/>).
    /// </summary>
    public static ButtonPiggyBank Decorate(UiButton button)
    {
        var node = button.Node;
        var scene = node.Scene;
        var size = node.GetRequired<RectTransform>().SizeDelta;
        // The tag hangs on the button's graphic so that it belongs to the face; a button without a
        // GameButton or graphic carries it on its own node.
        var face = node.GetComponent<GameButton>()?.Graphic?.Node ?? node;

        // the looks lie behind the face: a coloured ring and a soft glow around it
        var looks = UiFactory.Rect(node, "Looks", Vector2.Zero, size).Node;
        // Siblings draw in order, so without this move the rings would cover the face.
        looks.SetAsFirstSibling();
        var canNotBuy = UiFactory.Rect(looks, "CanNotBuy", Vector2.Zero, size).Node;
        var (canBuy, canBuyGlow) = Look(looks, "CanBuy", ReadyColour, size);
        var (full, fullGlow) = Look(looks, "Full", FullColour, size);

        // Buttons lower than 160 get the minimum tag height of 48; one 200 high gets 60, with the
        // tag's centre 94 below the middle and text of size 39.6.
        var tagSize = new Vector2(size.X * 1.15f, MathF.Max(48f, size.Y * 0.3f));
        var tag = UiFactory.Image(face, "ProgressTag", UiShape.Pill, TagColour, new Vector2(0, -size.Y / 2f + 6f), tagSize);
        var progress = UiFactory.Text(tag.Node, "Progress", "0/2000", tagSize.Y * 0.66f, Color.White, Vector2.Zero, tagSize - new Vector2(24f, 6f));

        var component = node.AddComponent(new ButtonPiggyBank(scene.Service<Progress.PiggyBank>())
        {
            Progress = progress,
            CanNotBuy = canNotBuy,
            CanBuy = canBuy,
            Full = full,
            CanBuyGlow = canBuyGlow,
            FullGlow = fullGlow,
        });
        // Both looks are hidden before Listen connects the component, so these calls can't undo
        // anything it shows afterwards.
        canBuy.SetActive(false);
        full.SetActive(false);
        // the in-game screen's button is built before the screen manager and is connected with the side buttons
        if (scene.GetService<ScreenStack>() is { } manager) component.Listen(manager);
        return component;
    }

    /// <summary>
    /// The glow starts fully transparent and is returned for the component to drive. It is added
    /// before the ring, so the ring draws over it.
    /// </summary>
    private static (Node look, UiImage glow) Look(Node parent, string name, Color colour, Vector2 size)
    {
        var look = UiFactory.Rect(parent, name, Vector2.Zero, size).Node;
        var glow = UiFactory.Image(look, name + "Addictive", UiShape.Glow, colour.WithAlpha(0f), Vector2.Zero, size * 1.9f);
        // The ring is taller by the button's depth and shifted down by half of it, so it stands
        // out 13 above the face and 13 below the button's lower edge.
        UiFactory.Image(look, "Ring", UiShape.Circle, colour, new Vector2(0, -UiFactory.ButtonDepth / 2f), size + new Vector2(26f, 26f + UiFactory.ButtonDepth));
        return (look, glow);
    }

    // ---- the popup ----

    public static PiggyBankPopup BuildPopup(Scene scene)
    {
        var manager = scene.Service<ScreenStack>();
        var popup = UiFactory.Popup(scene, "PiggyBank", new PiggyBankPopup(manager, scene.Service<Progress.PiggyBank>()));
        var panel = popup.MovablePanel!.Node;

        var card = UiFactory.Card(panel, "Card", CardColour, new Vector2(0, -20), new Vector2(1240, 1480)).Node;
        UiFactory.Text(card, "TxtTitle", "PIGGY BANK", 130, ReadyColour, new Vector2(0, 590), new Vector2(1000, 180));

        var notFull = UiFactory.Rect(card, "PiggyNotFull", new Vector2(0, 230), new Vector2(560, 560)).Node;
        UiFactory.Image(notFull, "Piggy", UiShape.Piggy, PiggyFace, Vector2.Zero, new Vector2(500, 500));
        // Shares its place with the filling picture; OnEnter shows this one only when the amount
        // equals the capacity.
        var fullPicture = UiFactory.Rect(card, "PiggyFull", new Vector2(0, 230), new Vector2(560, 560)).Node;
        UiFactory.Image(fullPicture, "Glow", UiShape.Glow, ReadyColour.WithAlpha(0.6f), Vector2.Zero, new Vector2(900, 900));
        UiFactory.Image(fullPicture, "Piggy", UiShape.Piggy, ReadyColour, Vector2.Zero, new Vector2(540, 540));

        UiFactory.Image(card, "ImgDiamond", UiShape.Diamond, UiFactory.Gem, new Vector2(-190, -110), new Vector2(120, 120));
        var amount = UiFactory.Text(card, "TextProgress", "0", 130, Color.White, new Vector2(50, -110), new Vector2(440, 170));
        UiFactory.Image(card, "BarBack", UiShape.Pill, TagColour, new Vector2(0, -260), new Vector2(1000, 80));
        // Lies exactly over its back; OnEnter sets the filled share, so 500 of 2000 gives 0.25.
        var bar = UiFactory.Image(card, "ImageProgress", UiShape.Pill, UiFactory.Gem, new Vector2(0, -260), new Vector2(1000, 80));
        // the mark where the piggy bank becomes ready (1500 of 2000)
        UiFactory.Image(card, "ReadyMark", UiShape.Rect, Color.White.WithAlpha(0.8f), new Vector2(250, -260), new Vector2(8, 104));
        UiFactory.Text(card, "TxtReadyMark", "1500", 52, ReadyColour, new Vector2(250, -340), new Vector2(200, 70));
        UiFactory.Text(card, "TxtCapacity", "2000", 52, Color.White.WithAlpha(0.7f), new Vector2(450, -340), new Vector2(200, 70));

        var notFullPart = UiFactory.Rect(card, "NotFullPart", new Vector2(0, -480), new Vector2(1160, 300)).Node;
        UiFactory.Text(notFullPart, "TxtCollect", "Collect diamonds on the board to fill it", 60, Color.White, new Vector2(0, 50), new Vector2(1120, 100));
        UiFactory.Text(notFullPart, "TxtReadyAt", "Ready at 1500", 66, ReadyColour, new Vector2(0, -60), new Vector2(1000, 100));

        // Takes the place of NotFullPart from the ready amount on, so at 1700 it appears beside
        // the picture of a piggy bank still filling.
        var fullPart = UiFactory.Rect(card, "FullPart", new Vector2(0, -480), new Vector2(1160, 300)).Node;
        var claimPart = UiFactory.Rect(fullPart, "ClaimPart", Vector2.Zero, new Vector2(1160, 300)).Node;
        UiFactory.Text(claimPart, "TxtReady", "READY!", 80, ReadyColour, new Vector2(0, 60), new Vector2(1000, 100));
        // A claim that yields 0 leaves the popup open.
        UiFactory.Button(claimPart, "ButtonClaim", "CLAIM", UiShape.Diamond, UiFactory.Green, "OnClaimClicked",
            popup.OnClaimClicked, new Vector2(0, -60), new Vector2(560, 150));
        UiFactory.Text(claimPart, "TxtTimeLeft", "Time left", 50, Color.White.WithAlpha(0.8f), new Vector2(-190, -195), new Vector2(340, 80));
        // Empty until OnEnter's call to Update writes days, hours, minutes and seconds.
        var countDown = UiFactory.Text(claimPart, "TextCountDown", "", 64, Color.White, new Vector2(170, -195), new Vector2(420, 90));
        // Overlaps ClaimPart under the same parent; ShowClaim keeps exactly one of the two active.
        var windowOver = UiFactory.Rect(fullPart, "WindowOverPart", Vector2.Zero, new Vector2(1160, 300)).Node;
        UiFactory.Text(windowOver, "TxtTimeUp", "TIME IS UP", 80, FullColour, new Vector2(0, 40), new Vector2(1000, 100));
        UiFactory.Text(windowOver, "TxtStartsAgain", "It starts again from 0", 56, Color.White.WithAlpha(0.85f), new Vector2(0, -70), new Vector2(1120, 90));

        var close = UiFactory.CloseButton(card, manager, new Vector2(560, 680), UiFactory.Red);

        // Must happen before the popup first opens, because OnEnter reads these views.
        popup.Attach(new PiggyBankViews
        {
            FullPicture = fullPicture,
            FillingPicture = notFull,
            AmountText = amount,
            AmountBar = bar,
            ReadyPart = fullPart,
            FillingPart = notFullPart,
            CountdownText = countDown,
            CloseButton = close.Node,
            ClaimPart = claimPart,
            WindowOverPart = windowOver,
        });
        // The popup starts out looking unfilled; OnEnter sets these states afresh at each opening.
        fullPicture.SetActive(false);
        fullPart.SetActive(false);
        return popup;
    }
}
