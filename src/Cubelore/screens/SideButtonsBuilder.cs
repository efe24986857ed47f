using System.Numerics;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The buttons beside the board on the in-game screen: the hammer and the spanner at the bottom left,
/// each with its price tag or free-use badge, the undo right of the launcher with its price tag, and
/// the piggy-bank button at the bottom right with its
/// video offer and the gem that flies into it. <see cref="Build"/> places them before the in-game
/// screen is created (it remembers their resting places); <see cref="Connect"/> wires them to the play
/// controller once the screen manager exists.
/// </summary>
internal static class SideButtonsBuilder
{
    public const float ButtonSize = 200f;
    /// <summary>Height of the buttons' centres above the bottom of the canvas, in the band below the lowest playable row and above the banner's.</summary>
    public static readonly float ButtonY = PlayLayout.AboveBand(235f);

    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Color HammerFace = Color.Hex("#FF9F43");
    private static readonly Color SpannerFace = Color.Hex("#3FA9F5");
    private static readonly Color UndoFace = Color.Hex("#A66CFF");
    private static readonly Color OfferFace = Color.Hex("#3DDC84");
    private static readonly Color TagColour = UiFactory.Ink;

    /// <summary>The diamond picture that drops into the piggy bank.</summary>
    public static readonly Prefab PiggyDiamond = new("PiggyDiamond", scene =>
    {
        var node = scene.CreateNode("PiggyDiamond");
        node.AddComponent<RectTransform>().Place(UiFactory.Center, Vector2.Zero, new Vector2(76, 76));
        node.AddComponent(new UiImage { Shape = UiShape.Diamond, Color = UiFactory.Gem, RaycastTarget = false });
        return node;
    });

    /// <summary>The side buttons' parts the in-game screen and the boosters' hint take.</summary>
    internal sealed record SideButtons(RectTransform HammerBox, RectTransform SpannerBox, RectTransform UndoBox,
        UiButton HammerButton, UiButton SpannerButton, UiButton UndoButton, UiButton PiggyButton);

    public static SideButtons Build(Node root, PiggyBankOffer offer)
    {
        var hammerBox = UiFactory.Rect(root, "Booster01", new Vector2(150f, ButtonY), new Vector2(ButtonSize, ButtonSize), BottomLeft);
        var hammerButton = ToolButton(hammerBox.Node, "ButtonHammer", UiShape.Hammer, HammerFace, out var hammerTag);
        var hammer = hammerButton.Node.AddComponent(new ButtonHammer());
        hammerTag.Bind(hammer);
        hammerButton.OnClick("OnHammerClicked", hammer.OnHammerClicked);

        var spannerBox = UiFactory.Rect(root, "Booster02", new Vector2(395f, ButtonY), new Vector2(ButtonSize, ButtonSize), BottomLeft);
        var spannerButton = ToolButton(spannerBox.Node, "ButtonSpanner", UiShape.Spanner, SpannerFace, out var spannerTag);
        var spanner = spannerButton.Node.AddComponent(new ButtonSpanner());
        spannerTag.Bind(spanner);
        spannerButton.OnClick("OnSpannerClicked", spanner.OnSpannerClicked);

        // the undo mirrors the spanner on the other side of the launcher, left of the piggy bank
        var undoBox = UiFactory.Rect(root, "BoosterUndo", new Vector2(-395f, ButtonY), new Vector2(ButtonSize, ButtonSize), BottomRight);
        var undoButton = ToolButton(undoBox.Node, "ButtonUndo", UiShape.Undo, UndoFace, out var undoTag);
        var undo = undoButton.Node.AddComponent(new ButtonUndo());
        undoTag.Bind(undo);
        undo.Group = undoBox.Node.AddComponent(new CanvasGroup());
        undoButton.OnClick("OnUndoClicked", undo.OnUndoClicked);

        var piggy = UiFactory.Button(root, "ButtonPiggyBank", "", UiShape.Piggy, PiggyBankScreensBuilder.PiggyFace,
            "OnPiggyBankClicked", offer.OnPiggyBankClicked, new Vector2(-150f, ButtonY), new Vector2(ButtonSize, ButtonSize), BottomRight);
        var piggyButton = PiggyBankScreensBuilder.Decorate(piggy);
        var icon = ButtonParts.Of(piggy).RequiredIcon.Node.GetRequired<RectTransform>();
        var target = UiFactory.Rect(icon.Node, "Target", Vector2.Zero, new Vector2(20, 20));

        var (panel, group, prize, countDown) = BuildOffer(root, offer);

        var gem = UiFactory.Image(root, "AnimatedGem", UiShape.Diamond, UiFactory.Gem, Vector2.Zero, new Vector2(96, 96));
        gem.Node.SetActive(false);

        offer.Attach(new PiggyOfferViews
        {
            PiggyButton = piggyButton,
            PiggyIcon = icon,
            Target = target,
            OfferPanel = panel,
            OfferGroup = group,
            PrizeText = prize,
            CountDownText = countDown,
            FlyingGem = gem.Node.GetRequired<RectTransform>(),
            DiamondPrefab = PiggyDiamond,
        });
        return new SideButtons(hammerBox, spannerBox, undoBox, hammerButton, spannerButton, undoButton, piggy);
    }

    /// <summary>The offer beside the piggy bank: a video for a prize, with its countdown; it slides in from the right.</summary>
    private static (RectTransform Panel, CanvasGroup Group, UiText Prize, UiText CountDown) BuildOffer(Node root, PiggyBankOffer offer)
    {
        var size = new Vector2(540f, 170f);
        var part = UiFactory.Rect(root, "PiggyBankMovePart", new Vector2(-300f, ButtonY + 225f), size, BottomRight);
        var group = part.Node.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false, Interactable = false });
        part.Node.AddComponent(new UiImage { Shape = UiShape.Pill, Color = Color.Clear, RaycastTarget = true });
        part.Node.AddComponent<UiButton>().OnClick("OnPiggyBankFreeVideoClicked", offer.OnPiggyBankFreeVideoClicked);

        var faceNode = part.Node.Scene.CreateNode("Graphic", part.Node);
        var face = faceNode.AddComponent<RectTransform>().Stretch();
        faceNode.AddComponent(new UiImage { Shape = UiShape.Pill, Color = OfferFace, RaycastTarget = false, ShadowDepth = UiFactory.ButtonDepth });
        float mid = UiFactory.ButtonDepth / 2f;
        UiFactory.Image(faceNode, "Video", UiShape.Video, Color.White, new Vector2(-200f, mid), new Vector2(92, 92));
        UiFactory.Image(faceNode, "Diamond", UiShape.Diamond, UiFactory.Gem, new Vector2(-95f, mid), new Vector2(76, 76));
        var prize = UiFactory.Text(faceNode, "PiggyBankPrizeText", "", 80f, Color.White, new Vector2(25f, mid), new Vector2(160, 110));
        var clock = UiFactory.Image(faceNode, "CountDown", UiShape.Circle, TagColour, new Vector2(188f, mid), new Vector2(140, 140));
        var countDown = UiFactory.Text(clock.Node, "CountDownText", "", 60f, Color.White, Vector2.Zero, new Vector2(124, 100));
        part.Node.AddComponent(new GameButton(ButtonFeedback.For(part.Node.Scene)) { Graphic = face, YOffset = 10f });
        return (part, group, prize, countDown);
    }

    /// <summary>A round tool button with a price tag (a small gem and the price) and a free-use badge on its face.</summary>
    private static UiButton ToolButton(Node parent, string name, UiShape icon, Color face, out BoosterTag tag)
    {
        var button = UiFactory.Button(parent, name, "", icon, face, name, static () => { }, Vector2.Zero, new Vector2(ButtonSize, ButtonSize));
        button.RemoveAllListeners();
        var graphic = ButtonParts.Of(button).Face.Node;

        var price = UiFactory.Image(graphic, "Price", UiShape.Pill, TagColour, new Vector2(0, -ButtonSize / 2f + 6f), new Vector2(180, 66));
        UiFactory.Image(price.Node, "Diamond", UiShape.Diamond, UiFactory.Gem, new Vector2(-52, 0), new Vector2(44, 44));
        var priceText = UiFactory.Text(price.Node, "TxtPrice", "", 44f, Color.White, new Vector2(22, 0), new Vector2(110, 58));

        var count = UiFactory.Image(graphic, "Count", UiShape.Circle, UiFactory.Red, new Vector2(ButtonSize * 0.36f, ButtonSize * 0.38f), new Vector2(78, 78));
        var countText = UiFactory.Text(count.Node, "TxtCount", "", 46f, Color.White, Vector2.Zero, new Vector2(70, 60));

        tag = new BoosterTag(price.Node, priceText, count.Node, countText);
        return button;
    }

    private readonly record struct BoosterTag(Node PriceGroup, UiText Price, Node CountGroup, UiText Count)
    {
        public void Bind(BoosterButton button)
        {
            button.PriceGroup = PriceGroup;
            button.PriceText = Price;
            button.CountGroup = CountGroup;
            button.CountText = Count;
        }
    }

    /// <summary>Wires the side buttons and the piggy bank to the play controller and registers the piggy-bank popup.</summary>
    public static void Connect(GameApp app, ScreenStack manager, GameScreen game)
    {
        var scene = app.Scene;
        if (manager.FindPopupByName("PiggyBank") == null) manager.RegisterPopup(PiggyBankScreensBuilder.BuildPopup(scene));
        game.PiggyOffer.Views.PiggyButton.Listen(manager);

        var gm = scene.Service<GameManager>();
        var hint = game.BoosterHint;
        gm.Hooks.BoosterScreens = new BoosterScreens(manager, hint, scene.Service<Progress.Wallet>(), scene.Service<PromptTimers>());
        gm.Boosters.HammerButton = hint.HammerButton.Node.GetComponent<ButtonHammer>();
        gm.Boosters.SpannerButton = hint.SpannerButton.Node.GetComponent<ButtonSpanner>();
        gm.Boosters.HammerButton?.UpdatePrice(0);
        gm.Boosters.SpannerButton?.UpdatePrice(0);
        gm.Undo.Button = game.Views.UndoButton.Node.GetComponent<ButtonUndo>();
        gm.Undo.Button?.UpdatePrice(gm.Undo.Uses);
        gm.Hooks.ShotUndone = game.PiggyOffer.OnShotUndone;
        gm.Hooks.DiamondReleased = pos =>
        {
            game.PiggyOffer.GemFromBlockToPiggyBank(pos);
            game.PiggyOffer.IncreaseSingleDiamond(pos);
        };
        gm.Hooks.IsPiggyOfferOpen = () => game.PiggyOffer.IsPiggyOfferOpen;
    }
}
