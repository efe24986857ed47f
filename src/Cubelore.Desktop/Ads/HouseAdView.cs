/*
 * Shows the house ads that a HouseAdNetwork decides on, and passes the player's presses back to
 * it. Attach creates the view, and Build makes all the nodes once, hidden. From then on Update
 * takes one HouseAdScreen snapshot per frame, switches the prepared nodes on or off and refills
 * their texts. The button handlers draw nothing themselves: they only call the network, and the
 * result appears when a later Update reads the changed screen. The keys and the pad go by the same
 * stored snapshot, so they act on what was last drawn.
 */
using System.Globalization;
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore.Desktop.Ads;

/// <summary>
/// Draws the house network's ads over the whole window as UI: the interstitial card with its close
/// button after 3 s, the rewarded video's animated scene with its countdown and the give-up
/// question, and the banner strip. While a full-screen ad shows, its canvas takes every touch, so
/// input reaches only the ad, and the keys and the pad work its buttons (<see cref="IFullScreenAdKeys"/>).
/// Its buttons are the player's actions on the network; a click on an ad opens the game's page. On
/// stepped time it also steps the network at the start of every frame.
/// </summary>
public sealed class HouseAdView : Component, IUpdate, IFullScreenAdKeys
{
    /// <summary>Sorting order of the full-screen ads, above everything of the game (the touch shield too).</summary>
    public const int FullScreenOrder = 6000;
    /// <summary>Sorting order of the banner, above the game's screens and popups, under a full-screen ad.</summary>
    public const int BannerOrder = 4500;
    /// <summary>The strip's height in canvas units: the band the play area leaves free under the booster buttons and the launcher.</summary>
    public const float BannerHeight = PlayLayout.BannerBand;

    /// <summary>
    /// Indexed by the number of a HouseFeature, so the order here has to follow that enum, and
    /// BannerLines has to keep the same order. A feature without an entry in both arrays would
    /// throw when it is drawn.
    /// </summary>
    private static readonly (string Title, string Body, UiShape Icon, Color Colour)[] Features =
    [
        ("TIME MODE", "Race the sinking board!\nMerge fast to push it back up.", UiShape.Clock, Color.Hex("#FF8A3D")),
        ("DIAMOND SHOP", "Free diamonds every day.\nWatch, collect, spend!", UiShape.Diamond, UiFactory.Gem),
        ("PIGGY BANK", "Every merge fills the piggy.\nBreak it for a pile of gems!", UiShape.Piggy, Color.Hex("#FF8FB8")),
        ("NEW SKINS", "Fresh blocks and colour themes\nfor your board.", UiShape.Palette, Color.Hex("#B48CFF")),
        ("BOOSTERS", "Smash one block with the hammer,\nswap two with the spanner.", UiShape.Hammer, UiFactory.Gold),
    ];

    /// <summary>
    /// The banner's one-line version of each entry in Features, picked with the same index.
    /// </summary>
    private static readonly string[] BannerLines =
    [
        "TIME MODE: race the sinking board!",
        "Free diamonds in the DIAMOND SHOP",
        "Fill the PIGGY BANK, break it for gems",
        "Unlock NEW SKINS and themes",
        "Try the HAMMER and the SPANNER",
    ];

    /// <summary>
    /// A block's colour index is its power of two, modulo five: a 4 is 1 &lt;&lt; 2 and takes index
    /// 2, an 8 takes index 3, and a 128 (power 7) comes round to index 2 again.
    /// </summary>
    private static readonly Color[] DemoColours =
        [Color.Hex("#FF5A7A"), Color.Hex("#FFB347"), Color.Hex("#3DDC84"), Color.Hex("#44D9FF"), Color.Hex("#B48CFF")];

    private readonly HouseAdNetwork _network;
    // the view's nodes need its scene, so Build makes them right after the view is added to its node
    private Node _full = null!, _banner = null!, _interstitial = null!, _video = null!, _question = null!;
    /// <summary>
    /// These parts are kept because their content changes after Build: shapes, colours, fill and
    /// texts. Everything that stays as built is left to the node tree.
    /// </summary>
    private UiImage _featureIcon = null!, _bannerIcon = null!, _progress = null!, _bannerFace = null!, _bannerEdge = null!, _bannerPlay = null!;
    private UiText _headline = null!, _body = null!, _closeCountdown = null!, _videoCountdown = null!, _videoTitle = null!, _bannerText = null!;
    private UiText _bannerPlayLabel = null!, _bannerTag = null!;
    private SkinManager? _skins;
    /// <summary>
    /// The delegate that Build adds to ThemeChanged and OnDestroy removes; _step plays the same
    /// part for FrameStarting.
    /// </summary>
    private readonly Action _paintBanner;
    /// <summary>
    /// Nodes that are switched on and off while an ad runs: the interstitial's close button and its
    /// countdown take turns, and the video's countdown goes when the video is done.
    /// </summary>
    private Node _interClose = null!, _interCountdown = null!, _videoCountdownRing = null!;
    private UiButton _interCloseButton = null!, _videoCloseButton = null!, _keepWatchingButton = null!;
    private RectTransform _shot = null!, _target = null!;
    private UiText _targetText = null!;
    private UiImage _targetImage = null!;
    /// <summary>
    /// The numbers of both countdowns as ready-made strings, where the index is the number of
    /// seconds, so drawing a countdown makes no new string each frame.
    /// </summary>
    private string[] _seconds = [];
    private readonly Action<float> _step;
    /// <summary>
    /// What the nodes currently hold, so that Update refills them only on a change. None means no
    /// full-screen ad is up.
    /// </summary>
    private HouseAdKind _shownKind = HouseAdKind.None;
    /// <summary>
    /// Minus one stands for "nothing filled in yet": it differs from every index into Features, so
    /// the first ad and the first banner always fill their texts and icons.
    /// </summary>
    private HouseFeature _shownFeature = (HouseFeature)(-1), _shownBannerFeature = (HouseFeature)(-1);

    /// <summary>
    /// Private because a view is of no use until Build has run on it inside a scene; Attach does
    /// both in the right order.
    /// </summary>
    private HouseAdView(HouseAdNetwork network)
    {
        _network = network;
        _step = Step;
        _paintBanner = PaintBanner;
    }

    /// <summary>The network this view draws.</summary>
    public HouseAdNetwork Network => _network;

    /// <summary>What the view drew at its last update.</summary>
    public HouseAdScreen Shown { get; private set; }

    /// <summary>Builds the view of <paramref name="network"/> in the game, and makes the network a service of the game (the runner reads it).</summary>
    public static HouseAdView Attach(GameApp app, HouseAdNetwork network)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(network);
        var scene = app.Scene;
        scene.SetService(network);
        var view = scene.CreateNode("HouseAds").AddComponent(new HouseAdView(network));
        // Build reads Scene, so it has to come after AddComponent. It also comes before the view
        // is registered as a service, so that whoever looks the view up finds its nodes made.
        view.Build(network);
        scene.SetService(view);
        scene.SetService<IFullScreenAdKeys>(view);
        return view;
    }

    private void Build(HouseAdNetwork network)
    {
        // The extra one makes room for zero. A video of 14.5 s starts its countdown at 15 and
        // needs the strings 0 to 15, which is 16 of them; the longer of the two countdowns sets
        // the size of the array.
        int count = (int)Math.Ceiling(network.Settings.VideoSeconds) + 1;
        _seconds = new string[Math.Max(count, (int)Math.Ceiling(network.Settings.CloseDelay) + 1)];
        for (int i = 0; i < _seconds.Length; i++) _seconds[i] = i.ToString(CultureInfo.InvariantCulture);

        var scene = Scene;
        var full = UiFactory.Canvas(scene, "HouseAd", FullScreenOrder);
        _full = full;
        // The backdrop covers the window and takes the touches that miss the ad's own buttons, so
        // they don't reach the game below.
        UiFactory.Overlay(full, "Backdrop", Color.Hex("#15173A"), raycast: true);
        BuildInterstitial(full);
        BuildVideo(full);
        BuildQuestion(full);
        // Both canvases start hidden, and Update shows them once the network's screen calls for
        // it.
        full.SetActive(false);

        var banner = UiFactory.Canvas(scene, "HouseBanner", BannerOrder);
        BuildBanner(banner);
        _banner = banner;
        banner.SetActive(false);
        // Looked up only here, so the skin manager has to be a service of the scene before Attach
        // is called. Without one the banner keeps the colours it was built with.
        _skins = scene.GetService<SkinManager>();
        // Painted once by hand, because the event only reports later changes of theme.
        PaintBanner();
        if (_skins != null) _skins.ThemeChanged += _paintBanner;

        // From here on the network is stepped at each frame start until OnDestroy takes the
        // handler off again.
        scene.FrameStarting += _step;
    }

    private void BuildInterstitial(Node full)
    {
        var root = UiFactory.Panel(full, "Interstitial", Vector2.Zero, Vector2.One).Node;
        _interstitial = root;
        UiFactory.Image(root, "Glow", UiShape.Glow, UiFactory.Gold.WithAlpha(0.35f), new Vector2(0, 420), new Vector2(1500, 1500));
        UiFactory.Text(root, "AdTag", "AD", 54f, Color.White.WithAlpha(0.7f), new Vector2(-600, 1160), new Vector2(160, 90));
        var card = UiFactory.Card(root, "Card", Color.Hex("#2E3266"), new Vector2(0, -60), new Vector2(1240, 1760)).Node;
        UiFactory.Text(card, "Kicker", "NEW IN CUBELORE", 64f, UiFactory.Gold, new Vector2(0, 760), new Vector2(1100, 100));
        _featureIcon = UiFactory.Image(card, "FeatureIcon", UiShape.Clock, Color.White, new Vector2(0, 380), new Vector2(560, 560));
        _headline = UiFactory.Text(card, "Headline", "", 130f, Color.White, new Vector2(0, 0), new Vector2(1140, 180));
        _body = UiFactory.Text(card, "Body", "", 62f, Color.White.WithAlpha(0.85f), new Vector2(0, -210), new Vector2(1140, 200));
        UiFactory.Button(card, "ButtonPlayNow", "PLAY NOW", UiShape.Play, UiFactory.Green, "OnAdClicked", OnAdClicked,
            new Vector2(0, -600), new Vector2(820, 230), fontSize: 100f);

        var close = UiFactory.Button(root, "ButtonClose", "", UiShape.Close, Color.Hex("#555A8C"), "OnAdCloseClicked", OnAdCloseClicked,
            new Vector2(580, 1160), new Vector2(150, 150));
        _interClose = close.Node;
        _interCloseButton = close;
        // The ring sits exactly where the close button does. DrawInterstitial shows one or the
        // other, so moving one means moving both.
        var ring = UiFactory.Image(root, "CloseCountdown", UiShape.Ring, Color.White.WithAlpha(0.6f), new Vector2(580, 1160), new Vector2(130, 130));
        _interCountdown = ring.Node;
        _closeCountdown = UiFactory.Text(ring.Node, "Seconds", "3", 64f, Color.White, Vector2.Zero, new Vector2(120, 110));
    }

    private void BuildVideo(Node full)
    {
        var root = UiFactory.Panel(full, "RewardedVideo", Vector2.Zero, Vector2.One).Node;
        _video = root;
        _videoTitle = UiFactory.Text(root, "Title", "", 76f, Color.White, new Vector2(0, 960), new Vector2(1200, 120));
        var board = UiFactory.Image(root, "DemoBoard", UiShape.RoundedRect, Color.Hex("#24285A"), new Vector2(0, 60), new Vector2(1100, 1500)).Node;
        board.GetComponent<UiImage>()!.CornerRadius = 70f;
        // a still board of four columns around the middle one, where a shot merges
        int[] values = [3, 5, 2, 6];
        float[] xs = [-400, -200, 200, 400];
        for (int i = 0; i < xs.Length; i++)
        {
            // Even columns get two blocks and odd ones three, each block down doubling the one
            // above. The second column starts at power 5 and shows 32, 64 and 128.
            for (int r = 0; r < 2 + i % 2; r++)
            {
                var b = UiFactory.Image(board, "Block", UiShape.RoundedRect, DemoColours[(values[i] + r) % DemoColours.Length], new Vector2(xs[i], 560 - r * 200), new Vector2(180, 180));
                b.ShadowDepth = 12f;
                UiFactory.Text(b.Node, "Value", (1 << (values[i] + r)).ToString(CultureInfo.InvariantCulture), 70f, UiFactory.InkFor(b.Color), Vector2.Zero, new Vector2(170, 120));
            }
        }
        // Starts as a 4 in the 4's colour. DrawVideo turns it into an 8 and back, so its image,
        // text and transform are all kept.
        _targetImage = UiFactory.Image(board, "Target", UiShape.RoundedRect, DemoColours[2], new Vector2(0, 560), new Vector2(180, 180));
        _targetImage.ShadowDepth = 12f;
        _target = _targetImage.Node.GetComponent<RectTransform>()!;
        _targetText = UiFactory.Text(_targetImage.Node, "Value", "4", 70f, UiFactory.InkFor(DemoColours[2]), Vector2.Zero, new Vector2(170, 120));
        var shot = UiFactory.Image(board, "Shot", UiShape.RoundedRect, DemoColours[2], new Vector2(0, -560), new Vector2(180, 180));
        shot.ShadowDepth = 12f;
        _shot = shot.Node.GetComponent<RectTransform>()!;
        UiFactory.Text(shot.Node, "Value", "4", 70f, UiFactory.InkFor(DemoColours[2]), Vector2.Zero, new Vector2(170, 120));
        UiFactory.Text(board, "Caption", "MERGE EQUAL NUMBERS!", 70f, UiFactory.Gold, new Vector2(0, -690), new Vector2(1000, 110));

        var track = UiFactory.Image(root, "ProgressTrack", UiShape.Pill, Color.White.WithAlpha(0.2f), new Vector2(0, -860), new Vector2(1100, 44));
        // Has the size of its track and is revealed through FillAmount, from 0 at the start to 1
        // at the video's full length.
        _progress = UiFactory.Image(track.Node, "Progress", UiShape.Pill, UiFactory.Gold, Vector2.Zero, new Vector2(1100, 44));
        _progress.FillAmount = 0f;

        // Unlike the interstitial's, this button is there from the video's first second. It stands
        // on the left because the countdown takes the right corner.
        _videoCloseButton = UiFactory.Button(root, "ButtonClose", "", UiShape.Close, Color.Hex("#555A8C"), "OnAdCloseClicked", OnAdCloseClicked,
            new Vector2(-580, 1160), new Vector2(150, 150));
        var ring = UiFactory.Image(root, "Countdown", UiShape.Circle, Color.Black.WithAlpha(0.45f), new Vector2(580, 1160), new Vector2(170, 170));
        _videoCountdownRing = ring.Node;
        _videoCountdown = UiFactory.Text(ring.Node, "Seconds", "", 84f, Color.White, Vector2.Zero, new Vector2(160, 130));
        UiFactory.Button(root, "ButtonLearnMore", "LEARN MORE", null, UiFactory.Green, "OnAdClicked", OnAdClicked,
            new Vector2(0, -1060), new Vector2(720, 170), fontSize: 70f);
    }

    private void BuildQuestion(Node full)
    {
        var root = UiFactory.Panel(full, "GiveUp", Vector2.Zero, Vector2.One).Node;
        _question = root;
        // Takes the touches around the card, so that the video's own buttons are out of reach
        // while the question is open.
        UiFactory.Overlay(root, "Dim", Color.Black.WithAlpha(0.6f), raycast: true);
        var card = UiFactory.Card(root, "Card", Color.Hex("#2E3266"), new Vector2(0, 0), new Vector2(1160, 860)).Node;
        UiFactory.Text(card, "Question", "CLOSE THE VIDEO?", 100f, Color.White, new Vector2(0, 270), new Vector2(1060, 150));
        UiFactory.Text(card, "Warning", "You will lose your reward.", 66f, Color.White.WithAlpha(0.8f), new Vector2(0, 120), new Vector2(1060, 110));
        _keepWatchingButton = UiFactory.Button(card, "ButtonKeepWatching", "KEEP WATCHING", UiShape.Play, UiFactory.Green, "OnKeepWatchingClicked", OnKeepWatchingClicked,
            new Vector2(0, -90), new Vector2(820, 190), fontSize: 74f);
        UiFactory.TextButton(card, "ButtonGiveUp", "Close and lose the reward", "OnGiveUpClicked", OnGiveUpClicked,
            new Vector2(0, -290), new Vector2(820, 130), 60f);
        root.SetActive(false);
    }

    private void BuildBanner(Node canvas)
    {
        // Anchored to both bottom corners with no extra width, so the strip spans the canvas at
        // any width. Its centre lies half its height up, which puts its lower edge on the bottom
        // of the canvas.
        var strip = UiFactory.Panel(canvas, "Strip", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, BannerHeight / 2f), new Vector2(0, BannerHeight));
        _bannerFace = strip.Node.AddComponent(new UiImage { Shape = UiShape.Rect, Color = Color.Hex("#2E3266"), RaycastTarget = true });
        strip.Node.AddComponent<UiButton>().OnClick("OnBannerClicked", OnBannerClicked);
        // a thin line in the skin's accent along the top keeps the strip apart from the board above it
        _bannerEdge = UiFactory.Panel(strip.Node, "Edge", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -3), new Vector2(0, 6)).Node
            .AddComponent(new UiImage { Shape = UiShape.Rect, Color = UiFactory.Gold });
        _bannerIcon = UiFactory.Image(strip.Node, "Icon", UiShape.Clock, UiFactory.Gold, new Vector2(-600, 0), new Vector2(96, 96));
        _bannerText = UiFactory.Text(strip.Node, "Text", "", 48f, Color.White, new Vector2(-40, 0), new Vector2(960, 100), align: TextAnchor.Left);
        _bannerPlay = UiFactory.Image(strip.Node, "Play", UiShape.Pill, UiFactory.Green, new Vector2(590, 0), new Vector2(190, 88));
        _bannerPlayLabel = UiFactory.Text(_bannerPlay.Node, "Label", "PLAY", 48f, UiFactory.InkFor(UiFactory.Green), Vector2.Zero, new Vector2(170, 76));
        _bannerTag = UiFactory.Text(strip.Node, "AdTag", "Ad", 40f, Color.White, new Vector2(-690, 38), new Vector2(60, 50));
    }

    /// <summary>
    /// Gives the banner the skin's colours: the cards' face with the skin's text, the accent along its top
    /// and the skin's play colour for its button, each label in an ink that reads on its face.
    /// </summary>
    private void PaintBanner()
    {
        // With no skin manager there is nothing to read, and the colours given in BuildBanner
        // stay.
        if (_skins == null) return;
        var skin = _skins.CurrentSkinProperty();
        // Alpha is forced to 1 here and below, because a see-through skin colour would let the
        // game show through the strip and make the choice of a readable ink unreliable.
        var face = skin.DailyElementBackground.WithAlpha(1f);
        _bannerFace.Color = face;
        _bannerEdge.Color = skin.GameBarBestText.WithAlpha(1f);
        var ink = UiFactory.ReadableOn(face, skin.GameBarScoreText.WithAlpha(1f));
        _bannerText.Color = ink;
        _bannerTag.Color = ink;
        var play = skin.PausePlay.WithAlpha(1f);
        _bannerPlay.Color = play;
        _bannerPlayLabel.Color = UiFactory.ReadableOn(play, skin.PauseIconAndText.WithAlpha(1f));
    }

    /// <summary>
    /// The scene and the skin manager can outlive this view, and would go on calling it if the
    /// handlers stayed attached.
    /// </summary>
    protected override void OnDestroy()
    {
        Scene.FrameStarting -= _step;
        if (_skins != null) _skins.ThemeChanged -= _paintBanner;
    }

    private void Step(float realDelta) => _network.Step(realDelta);

    // ---- the player's actions ----

    public void OnAdCloseClicked() => _network.Close();

    /// <summary>
    /// Tells the keys and the pad which node to stay within: the ad's canvas while a full-screen ad
    /// is up, and null otherwise, when the ads claim no input.
    /// </summary>
    public Node? FocusRoot => _full.ActiveSelf ? _full : null;

    /// <summary>Keep watching while the video asks; a video's close button once it has ended; the interstitial's once it shows.</summary>
    public UiButton? DefaultButton => Shown switch
    {
        { FullScreen: false } => null,
        { AskingGiveUp: true } => _keepWatchingButton,
        { Kind: HouseAdKind.RewardedVideo, VideoDone: true } => _videoCloseButton,
        { Kind: HouseAdKind.Interstitial } when _interClose.ActiveSelf => _interCloseButton,
        _ => null,
    };

    /// <summary>
    /// The back key never gives up a reward by itself: with the question open it means "keep
    /// watching". On a video it does what the close button does, and on an interstitial it does
    /// nothing until the close button shows.
    /// </summary>
    public void Back()
    {
        var screen = Shown;
        if (!screen.FullScreen) return;
        if (screen.AskingGiveUp) OnKeepWatchingClicked();
        else if (screen.Kind == HouseAdKind.RewardedVideo || _interClose.ActiveSelf) OnAdCloseClicked();
    }

    public void OnKeepWatchingClicked() => _network.KeepWatching();

    public void OnGiveUpClicked() => _network.CloseEarly();

    /// <summary>A click on the full-screen ad: the network counts it and the game's page opens.</summary>
    public void OnAdClicked() => Click();

    public void OnBannerClicked() => Click();

    /// <summary>Clicks what shows (the full-screen ad, else the banner); false when nothing does.</summary>
    public bool Click()
    {
        // The network has the say on whether anything was there to click; if not, no page opens.
        if (!_network.Click()) return false;
        // The opener is optional. When there is none, the settings aren't looked up either, since
        // ?. skips the argument too, and the click still counts.
        Scene.GetService<IUrlOpener>()?.Open(Scene.Service<AppSettings>().GamePage);
        return true;
    }

    // ---- drawing ----

    public void Update()
    {
        // Read once and used for the whole frame, so that all parts drawn agree with each other
        // and with what the keys see in Shown.
        var screen = _network.Screen();
        Shown = screen;
        bool full = screen.FullScreen;
        if (_full.ActiveSelf != full) _full.SetActive(full);
        bool banner = screen.BannerOnScreen;
        if (_banner.ActiveSelf != banner) _banner.SetActive(banner);
        // The nodes keep their content while hidden, so a banner that comes back with the same
        // feature needs no refill.
        if (banner && screen.BannerFeature != _shownBannerFeature)
        {
            _shownBannerFeature = screen.BannerFeature;
            var f = Features[(int)screen.BannerFeature];
            _bannerIcon.Shape = f.Icon;
            _bannerIcon.Color = f.Colour;
            _bannerText.Text = BannerLines[(int)screen.BannerFeature];
        }
        // The banner is dealt with before this return, as it can be on screen with no full-screen
        // ad. Forgetting the kind makes the next ad choose its panel afresh.
        if (!full)
        {
            _shownKind = HouseAdKind.None;
            return;
        }
        // Both panels are left active by Build, so this first choice is also what hides the one
        // not wanted.
        if (screen.Kind != _shownKind)
        {
            _shownKind = screen.Kind;
            _interstitial.SetActive(screen.Kind == HouseAdKind.Interstitial);
            _video.SetActive(screen.Kind == HouseAdKind.RewardedVideo);
        }
        if (screen.Kind == HouseAdKind.Interstitial) DrawInterstitial(screen);
        else DrawVideo(screen);
    }

    private void DrawInterstitial(HouseAdScreen screen)
    {
        // The feature is remembered between ads, because the card keeps its texts while it is
        // hidden.
        if (screen.Feature != _shownFeature)
        {
            _shownFeature = screen.Feature;
            var f = Features[(int)screen.Feature];
            _featureIcon.Shape = f.Icon;
            _featureIcon.Color = f.Colour;
            _headline.Text = f.Title;
            _body.Text = f.Body;
        }
        double delay = _network.Settings.CloseDelay;
        bool canClose = screen.SecondsShown >= delay;
        if (_interClose.ActiveSelf != canClose) _interClose.SetActive(canClose);
        // The ring must be in the opposite state to the button, so being equal to canClose means
        // it has to change.
        if (_interCountdown.ActiveSelf == canClose) _interCountdown.SetActive(!canClose);
        // Rounded up, so the number never reads 0 while the player still waits. With a delay of 3
        // s, 0.4 s shown gives 3 and 2.5 s shown gives 1; at 3 s the button takes over.
        if (!canClose) _closeCountdown.Text = _seconds[Math.Clamp((int)Math.Ceiling(delay - screen.SecondsShown), 0, _seconds.Length - 1)];
    }

    private void DrawVideo(HouseAdScreen screen)
    {
        double length = _network.Settings.VideoSeconds;
        if (_question.ActiveSelf != screen.AskingGiveUp) _question.SetActive(screen.AskingGiveUp);
        _videoTitle.Text = screen.VideoDone ? "REWARD EARNED!" : "WATCH TO EARN YOUR REWARD";
        if (_videoCountdownRing.ActiveSelf == screen.VideoDone) _videoCountdownRing.SetActive(!screen.VideoDone);
        // The tiny amount taken off absorbs rounding errors in the added-up time: 5.0000000001 s
        // left would otherwise round up to 6. The clamp keeps the index inside the array when the
        // time runs past the end.
        int left = Math.Clamp((int)Math.Ceiling(length - screen.SecondsShown - 1e-9), 0, _seconds.Length - 1);
        _videoCountdown.Text = _seconds[left];
        _progress.FillAmount = (float)Math.Clamp(screen.SecondsShown / length, 0, 1);

        // the demo: a 4 flies up the middle column, merges with the 4 at the top into an 8, and again
        const double cycle = 2.4;
        // The demo is worked out from the ad's time alone and keeps no state of its own, so it
        // stands still whenever that time does. At 6.3 s two cycles of 2.4 s are over and t is
        // 1.5, in the merged part.
        double t = screen.SecondsShown % cycle;
        if (t < 1.0)
        {
            float k = (float)(t / 1.0);
            // Rises 740 units in one second, from -560 to 180, quickly at first and then slower.
            // Halfway through the second the eased share is 0.75, which puts it at -5.
            _shot.AnchoredPosition = new Vector2(0, -560 + (560 - 200 + 380) * EaseOut(k));
            _shot.Node.SetActive(true);
            _targetText.Text = "4";
            _targetImage.Color = DemoColours[2];
            _targetText.Color = UiFactory.InkFor(DemoColours[2]);
            // A long frame can jump from the middle of the pop into the next cycle, so the size is
            // set back here and not left to the pop's end.
            _target.Node.LocalScale = Vector3.One;
        }
        else
        {
            _shot.Node.SetActive(false);
            _targetText.Text = "8";
            _targetImage.Color = DemoColours[3];
            _targetText.Color = UiFactory.InkFor(DemoColours[3]);
            // The pop takes 0.3 s. Half a sine wave lifts the scale from 1 to 1.25 at t = 1.15 and
            // brings it back to 1 at t = 1.3, where the clamp holds it until the cycle ends.
            float pop = (float)Math.Clamp((t - 1.0) / 0.3, 0, 1);
            float scale = 1f + 0.25f * MathF.Sin(pop * MathF.PI);
            _target.Node.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    /// <summary>
    /// Maps 0 to 0 and 1 to 1 with a fast start and a soft stop; it expects k from 0 to 1 and would
    /// turn back down beyond 1.
    /// </summary>
    private static float EaseOut(float k) => 1f - (1f - k) * (1f - k);
}
