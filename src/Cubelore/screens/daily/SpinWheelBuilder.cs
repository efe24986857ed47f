using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play.Effects;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Builds the spin wheel "Spinwheel": the wheel with its eight prize sectors, spokes, knobs and
/// highlight; the ring of lights; the pointer; and the video button with the spins left under it.
/// </summary>
internal static class SpinWheelBuilder
{
    private static readonly Color White = Color.White;
    private static readonly Color Rim = Color.Hex("#FFC93C");
    private static readonly Color WheelFace = SkinPainter.SunkFace;
    private static readonly Color SectorTeal = Color.Hex("#1FC8C8");
    private const float Radius = 540f;
    private static readonly Vector2 Centre = new(0, 150);

    public static SpinWheelPopup Build(Scene scene, SpinWheelServices services)
    {
        var popup = UiFactory.Popup(scene, "Spinwheel", new SpinWheelPopup(services.Offers, services.Schedule, services.Data, services.Pause,
            services.Random, services.Manager));
        var panel = popup.MovablePanel!.Node;
        // a card like the other daily popups': the ribbon on its top edge, the wheel and the spin button on it
        UiFactory.Card(panel, "Card", DailyScreensBuilder.Card, new Vector2(0, 60), new Vector2(1320, 1960));
        var ribbon = UiFactory.Image(panel, "Ribbon", UiShape.Pill, Color.Hex("#F062C0"), new Vector2(0, 960), new Vector2(920, 190));
        ribbon.ShadowDepth = 16f;
        UiFactory.Text(ribbon.Node, "TxtTitle", "LUCKY WHEEL", 104, White, new Vector2(0, 8), new Vector2(840, 160));
        UiFactory.CloseButton(panel, services.Manager, new Vector2(600, 960), UiFactory.Red);

        var frame = UiFactory.Rect(panel, "Frame", Centre, new Vector2(2 * Radius, 2 * Radius)).Node;
        UiFactory.Image(frame, "ImgGlow", UiShape.Glow, Rim.WithAlpha(0.35f), Vector2.Zero, new Vector2(1400, 1400));
        UiFactory.Image(frame, "ImgRim", UiShape.Circle, Rim, Vector2.Zero, new Vector2(2 * Radius + 90, 2 * Radius + 90)).ShadowDepth = 20f;
        UiFactory.Image(frame, "ImgFace", UiShape.Circle, WheelFace, Vector2.Zero, new Vector2(2 * Radius, 2 * Radius));

        var wheelRect = UiFactory.Rect(frame, "SpinTransform", Vector2.Zero, new Vector2(2 * Radius, 2 * Radius));
        var sectors = popup.Sectors;
        int n = SpinWheelPopup.PrizeCount;
        var sectorAngles = new int[n];
        float pitch = 360f / n;
        for (int i = 0; i < n; i++)
        {
            sectorAngles[i] = (int)(pitch * i);
            // a spoke and a knob at the border after each sector
            var border = Pivot(wheelRect.Node, "Border" + i, -pitch * i - pitch / 2f);
            UiFactory.Image(border, "ImgSpoke", UiShape.Pill, Rim.WithAlpha(0.8f), new Vector2(0, Radius / 2f + 60f), new Vector2(16, Radius - 120f));
            UiFactory.Image(border, "ImgKnob", UiShape.Circle, White, new Vector2(0, Radius - 18f), new Vector2(46, 46)).ShadowDepth = 6f;
        }

        var prizeParent = UiFactory.Rect(wheelRect.Node, "PrizeParent", Vector2.Zero, new Vector2(10, 10));
        var prizes = new List<Prize>(n);
        for (int i = 0; i < n && i < sectors.Count; i++)
        {
            var label = Pivot(prizeParent.Node, "Prize" + i, -pitch * i);
            // a sector in the diamond's own colour is laid out in teal, so the skin colours it with the others
            var faceColour = sectors[i].Face == UiFactory.Gem ? SectorTeal : sectors[i].Face;
            var face = UiFactory.Image(label, "ImgSector", UiShape.Circle, faceColour, new Vector2(0, 330), new Vector2(250, 250));
            face.ShadowDepth = 10f;
            var icon = UiFactory.Image(label, "Icon", UiShape.Diamond, UiFactory.Gem, new Vector2(0, 360), new Vector2(120, 120));
            icon.Node.AddComponent<OwnColour>();
            var amount = UiFactory.Text(label, "TxtQuanlity", "", 64, White, new Vector2(0, 265), new Vector2(220, 80));
            // the diamond is the same gem picture, in its own colour, as everywhere else in the game; the tools are white
            var prize = label.AddComponent(new Prize(icon, amount, face)
            {
                HammerPicture = new(UiShape.Hammer, Prize.PictureSize, Color.White),
                SpannerPicture = new(UiShape.Spanner, Prize.PictureSize, Color.White),
            });
            prize.Init(sectors[i].Type, sectors[i].Quantity, sectors[i].TextColor);
            prizes.Add(prize);
        }
        // the highlight turns with the wheel, is set on the landing sector and flashes over it
        var highlightPivot = Pivot(wheelRect.Node, "YellowPart", 0f);
        var highlight = UiFactory.Image(highlightPivot, "ImgHighlight", UiShape.Glow, SkinPainter.Lamp.WithAlpha(0f), new Vector2(0, 330), new Vector2(460, 560));
        var hub = UiFactory.Image(frame, "ImgHub", UiShape.Circle, Rim, Vector2.Zero, new Vector2(190, 190));
        hub.ShadowDepth = 12f;
        UiFactory.Image(hub.Node, "ImgStar", UiShape.Star, White, Vector2.Zero, new Vector2(120, 120));

        // the ring of lights stays still on the rim
        var lights = new UiImage[16];
        for (int i = 0; i < lights.Length; i++)
        {
            float a = i * MathF.Tau / lights.Length;
            var pos = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (Radius + 22f);
            lights[i] = UiFactory.Image(frame, "Light" + i, UiShape.Circle, SkinPainter.Lamp, pos, new Vector2(40, 40));
        }
        var wheel = wheelRect.Node.AddComponent(new SpinWheel(wheelRect, highlight, lights, sectorAngles, popup, services.Audio, services.Motion));

        // the pointer hangs over the top of the wheel and swings from its pin
        var pin = UiFactory.Rect(frame, "SpinWheelArrow", new Vector2(0, Radius + 70f), new Vector2(10, 10)).Node;
        var arrow = UiFactory.Image(pin, "ImgArrow", UiShape.Play, UiFactory.Red, new Vector2(0, -70), new Vector2(160, 160));
        arrow.Node.LocalEulerAngles = new Vector3(0, 0, -90f);
        arrow.ShadowDepth = 8f;
        UiFactory.Image(pin, "ImgPin", UiShape.Circle, White, Vector2.Zero, new Vector2(56, 56));
        pin.AddComponent(new SpinWheelArrow(wheel, popup.Canvas, services.Vibrate, services.Audio, services.Decor));

        var bottom = UiFactory.Rect(panel, "BottomUI", new Vector2(0, -720), new Vector2(1000, 400)).Node;
        var bottomGroup = bottom.AddComponent(new CanvasGroup { Alpha = 0f });
        var videoSpin = UiFactory.Button(bottom, "ButtonVideoSpin", "SPIN", UiShape.Video, UiFactory.Green,
            "OnSpinVideoClicked", popup.OnSpinVideoClicked, new Vector2(0, 60), new Vector2(800, 230), fontSize: 110);
        var videoSpinLook = RewardButton.Attach(videoSpin, AdsPlacements.FreeSpin);
        var spinsLeft = UiFactory.Text(bottom, "TxtNextSpinTime",
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({SpinWheelSchedule.SpinsPerDay}/{SpinWheelSchedule.SpinsPerDay})"),
            70, White, new Vector2(0, -130), new Vector2(800, 100));
        popup.Attach(new SpinWheelViews
        {
            Wheel = wheel, Prizes = prizes, VideoSpin = videoSpin, VideoSpinLook = videoSpinLook, SpinsLeft = spinsLeft, Bottom = bottomGroup,
        });
        // the stack paints the wheel in the skin in use with every screen once the scene is built
        return popup;
    }

    /// <summary>An empty node at the wheel's centre turned by the angle; what is placed on it turns around the centre.</summary>
    private static Node Pivot(Node parent, string name, float degrees)
    {
        var node = UiFactory.Rect(parent, name, Vector2.Zero, new Vector2(10, 10)).Node;
        node.LocalEulerAngles = new Vector3(0, 0, degrees);
        return node;
    }
}

/// <summary>What the wheel, its popup and its pointer use.</summary>
internal sealed class SpinWheelServices
{
    public required RewardOffers Offers { get; init; }
    public required SpinWheelSchedule Schedule { get; init; }
    public required GameData Data { get; init; }
    public required PauseControl Pause { get; init; }
    public required RewardRandom Random { get; init; }
    public required ScreenStack Manager { get; init; }
    public required AudioSystem Audio { get; init; }
    public required MotionSettings Motion { get; init; }
    public required VibrateManager Vibrate { get; init; }
    public required DecorRandom Decor { get; init; }
}
