using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// Builds the menu popups: home "Home", the mode popup "ChooseMode", the pause popup "Pause", the
/// records "Record", the achievement "Archivement", the rating prompt "RateUs" and the reminder prompt
/// "Noti", and registers them with the screen manager. Contents sit on the 1440 × 2560 canvas
/// relative to its centre, below the top bar's strip.
/// </summary>
internal static class MenuScreensBuilder
{
    private static readonly Color White = Color.White;
    private static readonly Color Card = Color.Hex("#2E3266");
    private static readonly Color CardLight = Color.Hex("#3A3F7A");
    private static readonly Color Blue = Color.Hex("#3FA9F5");
    private static readonly Color Orange = Color.Hex("#FF8A3D");
    private static readonly Color Purple = Color.Hex("#A66CFF");
    private static readonly Color Indigo = Color.Hex("#6C7CFF");
    private static readonly Color Teal = Color.Hex("#1FC8C8");
    private static readonly Color LockGrey = Color.Hex("#5C6080");
    private static readonly Color Magenta = Color.Hex("#F062C0");

    public static void Build(GameApp app)
    {
        var scene = app.Scene;
        var manager = scene.Service<ScreenStack>();
        // laid out in the base look; the screen manager paints the skin in use once everything is built
        var skin = SkinPainter.BaseSkin;
        manager.RegisterPopup(BuildHome(scene));
        manager.RegisterPopup(BuildChooseMode(scene, skin));
        manager.RegisterPopup(BuildPause(scene, skin));
        var records = BuildRecord(scene);
        manager.RegisterPopup(records);
        StatisticsScreensBuilder.Build(scene, manager, records);
        manager.RegisterPopup(BuildAchievement(scene));
        manager.RegisterPopup(BuildRateUs(scene, skin));
        manager.RegisterPopup(BuildReminderPrompt(scene));
    }

    // ---- home ----

    private static HomePopup BuildHome(Scene scene)
    {
        var popup = UiFactory.Popup(scene, "Home", new HomePopup(), UiFactory.OpaqueDim);
        var panel = popup.MovablePanel!.Node;
        var links = new List<PopupLink>();

        // the title: a few blocks and the name
        var logo = UiFactory.Rect(panel, "Logo", new Vector2(0, 830), new Vector2(1200, 420)).Node;
        Color[] logoColours = [Color.Hex("#FF5A7A"), Color.Hex("#FFD23F"), Color.Hex("#3DDC84"), Blue];
        string[] logoValues = ["2", "4", "8", "16"];
        for (int i = 0; i < 4; i++)
        {
            var pos = new Vector2((i - 1.5f) * 190f, 110f + (i % 2 == 0 ? 0f : 24f));
            var block = UiFactory.Image(logo, "LogoBlock" + i, UiShape.Block, logoColours[i], pos, new Vector2(170, 170));
            UiFactory.Text(block.Node, "Value", logoValues[i], 76, i == 1 ? UiFactory.Ink : White, new Vector2(0, 10), new Vector2(150, 110));
        }
        UiFactory.Text(logo, "TxtTitle", "CUBELORE", 170, White, new Vector2(0, -110), new Vector2(1200, 210));

        // the two ways to play
        UiFactory.Button(panel, "ButtonPlay", "PLAY", UiShape.Play, UiFactory.Green, "OnPlayClicked", popup.OnPlayClicked,
            new Vector2(0, 300), new Vector2(1000, 280), fontSize: 130);
        UiFactory.Text(panel, "TxtClassic", "Classic", 56, White.WithAlpha(0.7f), new Vector2(0, 125), new Vector2(800, 80));

        var timeOpen = UiFactory.Button(panel, "ButtonTimeMode", "TIME RUSH", UiShape.Clock, Orange,
            "OnChallengeUnlockClicked", popup.OnChallengeUnlockClicked, new Vector2(0, -50), new Vector2(1000, 220), fontSize: 96).Node;
        var timeLocked = UiFactory.Button(panel, "ButtonTimeModeLock", "TIME RUSH", UiShape.Lock, LockGrey,
            "OnChallengeLockClicked", popup.OnChallengeLockClicked, new Vector2(0, -50), new Vector2(1000, 220), fontSize: 96);
        LockedLook(timeLocked);
        // the scene shows the control that fits whenever home opens and right after a purchase
        void ShowTimeControl()
        {
            bool locked = ModePopup.IsTimeModeLocked(scene.Service<GameData>());
            timeOpen.SetActive(!locked);
            timeLocked.Node.SetActive(locked);
        }
        popup.Entered += ShowTimeControl;
        timeLocked.OnClick("ShowTimeControl", ShowTimeControl);

        // side screens: two rows of round buttons with a caption
        var grid = UiFactory.Rect(panel, "SideButtons", new Vector2(0, -470), new Vector2(1300, 560)).Node;
        (string name, string caption, UiShape icon, Color face, string handler, Action action, string? popupName)[] side =
        [
            ("ButtonShop", "SHOP", UiShape.Diamond, Blue, "OnShopClicked", popup.OnShopClicked, "ShopDiamond"),
            ("ButtonQuest", "QUESTS", UiShape.Tick, UiFactory.Green, "OnQuestClicked", popup.OnQuestClicked, "DailyGoal"),
            ("ButtonSpinwheel", "SPIN", UiShape.Star, UiFactory.Gold, "OnSpinwheelClicked", popup.OnSpinWheelClicked, "Spinwheel"),
            ("ButtonTheme", "SKINS", UiShape.Palette, Purple, "OnThemeClicked", popup.OnThemeClicked, "ChooseSkin"),
            ("ButtonRecord", "RECORDS", UiShape.Trophy, Orange, "RecordClicked", popup.OnRecordClicked, "Record"),
            ("ButtonPiggyBank", "PIGGY", UiShape.Piggy, PiggyBankScreensBuilder.PiggyFace, "OnPiggyBankClicked", popup.OnPiggyBankClicked, "PiggyBank"),
            ("ButtonLeaderboard", "RANKING", UiShape.Chart, Indigo, "OnLeaderboardClicked", popup.OnLeaderboardClicked, null),
            ("ButtonMailUs", "MAIL US", UiShape.Mail, Teal, "OnMailUsClicked", popup.OnMailUsClicked, ""),
        ];
        for (int i = 0; i < side.Length; i++)
        {
            var (name, caption, icon, face, handler, action, popupName) = side[i];
            var pos = new Vector2((i % 4 - 1.5f) * 310f, i < 4 ? 150f : -140f);
            var button = IconButton(grid, name, caption, icon, face, handler, action, pos);
            LinkToPopup(button, popupName, () => popup.ShowLeaderboards != null, links);
            if (name == "ButtonQuest") popup.DailyQuestBadge = Badge(button.Node);
            if (name == "ButtonSpinwheel") popup.SpinBadge = Badge(button.Node);
            if (name == "ButtonPiggyBank")
            {
                popup.ButtonPiggyBank = PiggyBankScreensBuilder.Decorate(button);
                // the amount tag sits under the face, so the caption goes a little lower
                var captionRect = button.Node.FindChild("TxtCaption")!.GetRequired<RectTransform>();
                captionRect.AnchoredPosition += new Vector2(0, -28);
            }
        }

        var free = UiFactory.Button(panel, "ButtonFreeDiamond", "+100", UiShape.Video, UiFactory.Gem,
            "OnFreeDiamondClicked", popup.OnFreeDiamondClicked, new Vector2(0, -960), new Vector2(620, 190), fontSize: 88,
            labelColour: UiFactory.Ink);
        RewardButton.Attach(free, AdsPlacements.FreeDiamondHome);

        popup.Links = links.ToArray();
        return popup;
    }

    // ---- mode popup ----

    private static ModePopup BuildChooseMode(Scene scene, SkinProperty skin)
    {
        var popup = UiFactory.Popup(scene, "ChooseMode", new ModePopup());
        var panel = popup.MovablePanel!.Node;
        var card = UiFactory.Card(panel, "Card", Card, new Vector2(0, 60), new Vector2(1240, 1200)).Node;
        UiFactory.Text(card, "TxtTitle", "GAME MODE", 130, UiFactory.Gold, new Vector2(0, 460), new Vector2(1100, 180));

        var classic = UiFactory.Button(card, "ButtonClassic", "CLASSIC", UiShape.BlockStack, skin.ModeClassicButton,
            "OnClassicClicked", popup.OnClassicClicked, new Vector2(0, 230), new Vector2(1000, 250), fontSize: 104);
        UiFactory.Text(card, "TxtClassicHint", "Fill no column to the bottom", 52, White.WithAlpha(0.75f), new Vector2(0, 65), new Vector2(1000, 80));
        popup.TickNormalImage = Tick(classic.Node.FindChild("Graphic")!);
        popup.ClassicButtonImage = classic.Node.FindChild("Graphic")!.GetComponent<UiImage>();
        popup.ClassicTexts = [classic.Node.FindChild("Graphic")!.FindChild("Label")!.GetRequired<UiText>()];

        var unlock = UiFactory.Button(card, "ButtonTime", "TIME RUSH", UiShape.Clock, skin.ModeTimeButton,
            "OnTimeClicked", popup.OnTimeClicked, new Vector2(0, -150), new Vector2(1000, 250), fontSize: 104);
        popup.TickTimeImage = Tick(unlock.Node.FindChild("Graphic")!);
        popup.TimeButtonImage = unlock.Node.FindChild("Graphic")!.GetComponent<UiImage>();
        popup.TimeTexts = [unlock.Node.FindChild("Graphic")!.FindChild("Label")!.GetRequired<UiText>()];
        popup.UnlockPart = unlock.Node;

        var locked = UiFactory.Button(card, "ButtonTimeLock", "TIME RUSH", UiShape.Lock, LockGrey,
            "OnTimeLockClicked", popup.OnTimeLockClicked, new Vector2(0, -150), new Vector2(1000, 250), fontSize: 104);
        popup.UnlockTimeModePrice = LockedLook(locked);
        popup.LockPart = locked.Node;
        UiFactory.Text(card, "TxtTimeHint", "The board sinks: merge to push it back", 52, White.WithAlpha(0.75f), new Vector2(0, -315), new Vector2(1100, 80));

        // the sparkle over the Time button when it is bought
        var burstNode = UiFactory.Rect(card, "PsUnlockTimeMode", new Vector2(0, -150), new Vector2(10, 10)).Node;
        var sparkles = new UiImage[10];
        var targets = new Vector2[10];
        for (int i = 0; i < sparkles.Length; i++)
        {
            float a = i * MathF.Tau / sparkles.Length;
            targets[i] = new Vector2(MathF.Cos(a) * 560f, MathF.Sin(a) * 200f);
            sparkles[i] = UiFactory.Image(burstNode, "Sparkle" + i, UiShape.Star, i % 2 == 0 ? UiFactory.Gold : White, Vector2.Zero, new Vector2(90, 90));
        }
        popup.PsUnLoceTimeMode = burstNode.AddComponent(new UnlockBurst { Sparkles = sparkles, Targets = targets });

        UiFactory.CloseButton(card, new Vector2(540, 520), UiFactory.Red);
        UiFactory.Text(card, "TxtSaved", "Each mode keeps its own game", 50, White.WithAlpha(0.6f), new Vector2(0, -460), new Vector2(1100, 80));
        return popup;
    }

    // ---- pause ----

    private static PausePopup BuildPause(Scene scene, SkinProperty skin)
    {
        var popup = UiFactory.Popup(scene, "Pause", new PausePopup(scene.Service<ScreenStack>(), scene.Service<GameManager>(), scene.Service<GameData>(),
            scene.Service<Services.RemoteConfig>(), scene.Service<Ads.AdsManager>(), scene.Service<SkinManager>(), scene.Service<Services.GameEventLog>()));
        var panel = popup.MovablePanel!.Node;
        var links = new List<PopupLink>();

        UiFactory.Text(panel, "TxtPaused", "PAUSED", 150, White, new Vector2(0, 1010), new Vector2(1200, 200));

        // the settings
        var sound = UiFactory.Button(panel, "ButtonSound", "SOUND ON", UiShape.SoundOn, skin.PauseMute,
            "OnSoundButtonClicked", popup.OnSoundButtonClicked, new Vector2(-320, 800), new Vector2(620, 180), fontSize: 64);
        // the click comes from the toggle itself, after the change, so switching sound off is silent
        sound.Node.GetRequired<GameButton>().CanPlaySoundActive = false;
        var soundFace = sound.Node.FindChild("Graphic")!;
        popup.SoundFaceImage = soundFace.GetComponent<UiImage>();
        popup.SoundIconImage = soundFace.FindChild("Icon")!.GetRequired<UiImage>();
        popup.SoundText = soundFace.FindChild("Label")!.GetRequired<UiText>();

        var vibrate = UiFactory.Button(panel, "ButtonVibrate", "VIBRATION ON", UiShape.Vibrate, skin.PauseVibrate,
            "OnVibrateButtonClicked", popup.OnVibrateButtonClicked, new Vector2(320, 800), new Vector2(620, 180), fontSize: 64);
        vibrate.Node.GetRequired<GameButton>().CanVibrate = false;
        var vibrateFace = vibrate.Node.FindChild("Graphic")!;
        popup.VibrateFaceImage = vibrateFace.GetComponent<UiImage>();
        var vibrateIcon = vibrateFace.FindChild("Icon")!;
        popup.VibrateIconImage = vibrateIcon.GetRequired<UiImage>();
        popup.VibrateText = vibrateFace.FindChild("Label")!.GetRequired<UiText>();
        // the two switches' labels share one size: the largest at which the longest of their texts fits
        float labelBox = MathF.Min(popup.SoundText.Node.GetRequired<RectTransform>().SizeDelta.X, popup.VibrateText.Node.GetRequired<RectTransform>().SizeDelta.X);
        float widest = 0f;
        foreach (var label in PausePopup.SwitchLabels) widest = MathF.Max(widest, TextMetrics.Width(label));
        popup.SoundText.FontSize = popup.VibrateText.FontSize = MathF.Min(64f, labelBox / widest);
        var offMark = UiFactory.Image(vibrateIcon, "ImgOff", UiShape.Close, UiFactory.Red, new Vector2(30, -30), new Vector2(60, 60));
        popup.VibrateOffMark = offMark.Node;
        popup.VolumeSlider = BuildVolumeSlider(panel, skin, new Vector2(0, 635));

        // the game
        UiFactory.Button(panel, "ButtonResume", "RESUME", UiShape.Play, skin.PausePlay,
            "OnCloseClicked", popup.OnCloseClicked, new Vector2(0, 470), new Vector2(1000, 210), fontSize: 104);
        UiFactory.Button(panel, "ButtonReplay", "RESTART", UiShape.Replay, skin.PauseReplay,
            "OnReplayClicked", () => popup.OnReplayClicked(popup.HighestNum), new Vector2(-255, 215), new Vector2(490, 180), fontSize: 72);
        UiFactory.Button(panel, "ButtonHome", "HOME", UiShape.Home, Indigo,
            "OnHomeClicked", popup.OnHomeClicked, new Vector2(255, 215), new Vector2(490, 180), fontSize: 72);
        UiFactory.Button(panel, "ButtonChooseMode", "GAME MODE", UiShape.Clock, Magenta,
            "OnChooseModeClicked", popup.OnChooseModeClicked, new Vector2(0, -5), new Vector2(1000, 180), fontSize: 80);

        // the side screens
        var grid = UiFactory.Rect(panel, "SideButtons", new Vector2(0, -430), new Vector2(1300, 560)).Node;
        (string name, string caption, UiShape icon, Color face, string handler, Action action, string? popupName)[] side =
        [
            ("ButtonRecord", "RECORDS", UiShape.Trophy, Orange, "OnRecordClicked", popup.OnRecordClicked, "Record"),
            ("ButtonDailyReward", "GIFTS", UiShape.Gift, PiggyBankScreensBuilder.PiggyFace, "OnDailyRewardClicked", popup.OnDailyRewardClicked, "DailyReward"),
            ("ButtonDailyQuest", "QUESTS", UiShape.Tick, UiFactory.Green, "OnDailyQuestClicked", popup.OnDailyQuestClicked, "DailyGoal"),
            ("ButtonChooseSkin", "SKINS", UiShape.Palette, Purple, "OnChooseSkinClicked", popup.OnChooseSkinClicked, "ChooseSkin"),
            ("ButtonLeaderBoard", "RANKING", UiShape.Chart, skin.PauseLeaderboard, "OnLeaderBoardButtonClicked", popup.OnLeaderboardButtonClicked, null),
            ("ButtonMail", "MAIL US", UiShape.Mail, Teal, "OnMailClicked", popup.OnMailClicked, ""),
        ];
        for (int i = 0; i < side.Length; i++)
        {
            var (name, caption, icon, face, handler, action, popupName) = side[i];
            var pos = new Vector2((i % 3 - 1f) * 380f, i < 3 ? 150f : -140f);
            var button = IconButton(grid, name, caption, icon, face, handler, action, pos);
            LinkToPopup(button, popupName, () => popup.ShowLeaderboards != null, links);
        }

        BuildMotionRow(panel, popup, skin, new Vector2(0, -790));
        // the keys and the gamepad: a gear across the title from the close button
        UiFactory.Button(panel, "ButtonControls", "", UiShape.Gear, Indigo,
            "OnControlsClicked", popup.OnControlsClicked, new Vector2(-560, 1010), new Vector2(150, 150));

        var close = UiFactory.Button(panel, "ButtonClose", "", UiShape.Close, UiFactory.Red, "OnCloseClicked", popup.OnCloseClicked,
            new Vector2(560, 1010), new Vector2(150, 150));
        popup.ButtonClose = close.Node;
        close.Node.SetActive(false);

        // the restart confirmation, over everything in the popup
        var confirmRoot = UiFactory.Panel(panel, "RestartConfirm", Vector2.Zero, Vector2.One);
        popup.RestartConfirm = confirmRoot.Node.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false, Interactable = false });
        UiFactory.Overlay(confirmRoot.Node, "ImgDim", Color.Black.WithAlpha(0.55f));
        var slide = UiFactory.Panel(confirmRoot.Node, "RectRestartConfirm", Vector2.Zero, Vector2.One);
        popup.RectRestartConfirm = slide;
        var box = UiFactory.Card(slide.Node, "Card", CardLight, new Vector2(0, 100), new Vector2(1160, 960)).Node;
        UiFactory.Text(box, "TxtQuestion", "RESTART?", 120, UiFactory.Gold, new Vector2(0, 330), new Vector2(1000, 170));
        UiFactory.Text(box, "TxtWarning", "Your board and score will be lost", 60, White, new Vector2(0, 180), new Vector2(1050, 100));
        UiFactory.Button(box, "ButtonRestartYes", "RESTART", UiShape.Replay, UiFactory.Red,
            "OnRestartConfirmYesClick", popup.OnRestartConfirmYesClicked, new Vector2(0, -20), new Vector2(800, 210), fontSize: 90);
        UiFactory.Button(box, "ButtonRestartNo", "KEEP PLAYING", null, UiFactory.Green,
            "OnRestartConfirmNoClick", popup.OnRestartConfirmNoClicked, new Vector2(0, -270), new Vector2(800, 180), fontSize: 72);

        popup.Links = links.ToArray();
        return popup;
    }

    /// <summary>The motion row: the "Reduce motion" switch, and the animation speed with a step down and a step up.</summary>
    private static void BuildMotionRow(Node panel, PausePopup popup, SkinProperty skin, Vector2 position)
    {
        var row = UiFactory.Rect(panel, "MotionRow", position, new Vector2(1300, 120)).Node;
        var reduce = UiFactory.Button(row, "ButtonReduceMotion", "REDUCE MOTION", null, Indigo,
            "OnReduceMotionClicked", popup.OnReduceMotionClicked, new Vector2(-330, 0), new Vector2(620, 120), fontSize: 56);
        var face = reduce.Node.FindChild("Graphic")!;
        popup.ImgReduceMotionFace = face.GetComponent<UiImage>();
        // the popup colours the switch by its state and skin
        face.AddComponent<OwnColour>();
        popup.TxtReduceMotion = face.FindChild("Label")!.GetRequired<UiText>();
        UiFactory.Button(row, "ButtonAnimationSlower", "-", null, skin.PauseMute, "OnAnimationSlowerClicked",
            popup.OnAnimationSlowerClicked, new Vector2(90, 0), new Vector2(110, 110), fontSize: 80);
        UiFactory.Button(row, "ButtonAnimationFaster", "+", null, skin.PauseMute, "OnAnimationFasterClicked",
            popup.OnAnimationFasterClicked, new Vector2(590, 0), new Vector2(110, 110), fontSize: 80);
        popup.TxtAnimationSpeed = UiFactory.Text(row, "TxtAnimationSpeed", "", 56, White, new Vector2(340, 0), new Vector2(380, 130));
    }

    /// <summary>The volume row: a speaker, a step down, the track with its fill and knob, a step up and the percentage.</summary>
    private static VolumeSlider BuildVolumeSlider(Node panel, SkinProperty skin, Vector2 position)
    {
        var row = UiFactory.Rect(panel, "VolumeSlider", position, new Vector2(1300, 110)).Node;
        var slider = row.AddComponent<VolumeSlider>();
        UiFactory.Image(row, "ImgSpeaker", UiShape.SoundOn, White, new Vector2(-560, 0), new Vector2(90, 90));
        UiFactory.Button(row, "ButtonVolumeDown", "-", null, skin.PauseMute, "OnVolumeDownClicked",
            slider.OnVolumeDownClicked, new Vector2(-430, 0), new Vector2(100, 100), fontSize: 80);
        UiFactory.Button(row, "ButtonVolumeUp", "+", null, skin.PauseMute, "OnVolumeUpClicked",
            slider.OnVolumeUpClicked, new Vector2(430, 0), new Vector2(100, 100), fontSize: 80);
        // the track catches presses a little above and below the bar, so a finger finds it
        var track = UiFactory.Image(row, "Track", UiShape.Pill, Color.Clear, Vector2.Zero, new Vector2(680, 100), raycast: true);
        slider.Track = track.Node.AddComponent<UiButton>();
        UiFactory.Image(track.Node, "ImgBar", UiShape.Pill, Color.Black.WithAlpha(0.35f), Vector2.Zero, new Vector2(680, 30));
        slider.Fill = UiFactory.Image(track.Node, "ImgFill", UiShape.Pill, skin.PauseMute, Vector2.Zero, new Vector2(680, 30));
        slider.Knob = UiFactory.Image(track.Node, "ImgKnob", UiShape.Circle, White, Vector2.Zero, new Vector2(70, 70)).Node.GetRequired<RectTransform>();
        slider.Label = UiFactory.Text(row, "TxtVolume", "", 60, White, new Vector2(580, 0), new Vector2(170, 100));
        return slider;
    }

    // ---- records ----

    private static RecordsPopup BuildRecord(Scene scene)
    {
        var popup = UiFactory.Popup(scene, "Record", new RecordsPopup());
        var panel = popup.MovablePanel!.Node;
        var card = UiFactory.Card(panel, "Card", Card, new Vector2(0, 10), new Vector2(1300, 1960)).Node;
        UiFactory.Image(card, "ImgTrophy", UiShape.Trophy, UiFactory.Gold, new Vector2(0, 840), new Vector2(170, 170));
        UiFactory.Text(card, "TxtTitle", "RECORDS", 130, UiFactory.Gold, new Vector2(0, 680), new Vector2(1100, 170));
        UiFactory.CloseButton(card, new Vector2(590, 910), UiFactory.Red);

        // best score and best block of each mode
        var modes = UiFactory.Rect(card, "Modes", new Vector2(0, 350), new Vector2(1200, 440)).Node;
        UiText[] ModeColumn(string name, string title, Color colour, float x)
        {
            var col = UiFactory.Image(modes, name, UiShape.RoundedRect, colour.WithAlpha(0.22f), new Vector2(x, 0), new Vector2(570, 440)).Node;
            UiFactory.Text(col, "TxtMode", title, 70, colour, new Vector2(0, 160), new Vector2(520, 100));
            UiFactory.Text(col, "TxtBestLabel", "BEST SCORE", 44, White.WithAlpha(0.7f), new Vector2(0, 80), new Vector2(520, 70));
            var best = UiFactory.Text(col, "TxtBest", "0", 96, White, new Vector2(0, 10), new Vector2(540, 110));
            UiFactory.Text(col, "TxtHighNumLabel", "BEST BLOCK", 44, White.WithAlpha(0.7f), new Vector2(0, -80), new Vector2(520, 70));
            var high = UiFactory.Text(col, "TxtHighNum", "-", 96, UiFactory.Gold, new Vector2(0, -150), new Vector2(540, 110));
            return [best, high];
        }
        var classic = ModeColumn("Classic", "CLASSIC", Blue, -300);
        var time = ModeColumn("Time", "TIME RUSH", Orange, 300);
        popup.BestClassicText = classic[0];
        popup.HighNumClassicText = classic[1];
        popup.BestTimeText = time[0];
        popup.HighNumTimeText = time[1];

        // big blocks made over all games
        UiFactory.Text(card, "TxtBigBlocks", "BIG BLOCKS MADE", 64, White, new Vector2(0, 60), new Vector2(1100, 100));
        var rows = UiFactory.Rect(card, "BigBlocks", new Vector2(0, -400), new Vector2(1200, 780)).Node;
        var counts = new UiText[RecordsPopup.BigBlockRows];
        var blocks = new BlockTile[RecordsPopup.BigBlockRows];
        for (int i = 0; i < counts.Length; i++)
        {
            var pos = new Vector2((i % 2 == 0 ? -1 : 1) * 300f, 285f - (i / 2) * 190f);
            var cell = UiFactory.Rect(rows, "Row" + i, pos, new Vector2(560, 170)).Node;
            blocks[i] = BlockTile.Create(cell, "Block", new Vector2(-150, 0), 150, 56);
            counts[i] = UiFactory.Text(cell, "TxtCount", "× 0", 80, White, new Vector2(110, 0), new Vector2(320, 120), align: TextAnchor.Left);
        }
        popup.BigBlockCountTexts = counts;
        popup.BigBlocks = blocks;
        return popup;
    }

    // ---- achievement ----

    private static AchievementPopup BuildAchievement(Scene scene)
    {
        var popup = UiFactory.Popup(scene, "Archivement", new AchievementPopup());
        var panel = popup.MovablePanel!.Node;
        UiFactory.Text(panel, "TxtTitle", "NEW BLOCKS!", 150, UiFactory.Gold, new Vector2(0, 860), new Vector2(1300, 200));
        UiFactory.Image(panel, "ImgGlow", UiShape.Glow, UiFactory.Gold.WithAlpha(0.4f), new Vector2(300, 380), new Vector2(800, 800));

        BlockTile Picture(string name, Vector2 pos, float size) => BlockTile.Create(panel, name, pos, size, size * 0.32f);
        popup.FirstBlockTile = Picture("BlockUI01", new Vector2(-330, 380), 300);
        var gone = UiFactory.Image(panel, "ImgGone", UiShape.Circle, UiFactory.Ink, new Vector2(-200, 250), new Vector2(120, 120));
        UiFactory.Image(gone.Node, "ImgCross", UiShape.Close, White, Vector2.Zero, new Vector2(80, 80));
        UiFactory.Image(panel, "ImgArrow", UiShape.Play, White.WithAlpha(0.85f), new Vector2(-40, 380), new Vector2(120, 120));
        popup.SecondBlockTile = Picture("BlockUI02", new Vector2(300, 380), 420);

        popup.GoneText = UiFactory.Text(panel, "TxtGone", "", 76, White, new Vector2(0, 60), new Vector2(1300, 120));
        popup.NewText = UiFactory.Text(panel, "TxtNew", "", 76, UiFactory.Gold, new Vector2(0, -60), new Vector2(1300, 120));
        UiFactory.Button(panel, "ButtonBack", "GREAT!", UiShape.Tick, UiFactory.Green,
            "Back", popup.Back, new Vector2(0, -380), new Vector2(860, 230), fontSize: 104);
        return popup;
    }

    // ---- rating prompt ----

    private static RatingPrompt BuildRateUs(Scene scene, SkinProperty skin)
    {
        var popup = UiFactory.Popup(scene, "RateUs", new RatingPrompt());
        var panel = popup.MovablePanel!.Node;
        // a tap beside the prompt
        popup.Background!.Node.AddComponent<UiButton>().OnClick("OnBackgroundClicked", popup.OnBackgroundClicked);

        var card = UiFactory.Card(panel, "Card", Card, new Vector2(0, 80), new Vector2(1240, 1200)).Node;
        UiFactory.Text(card, "TxtTitle", "ENJOYING CUBELORE?", 100, skin.RatingText, new Vector2(0, 440), new Vector2(1150, 150));
        var stars = new UiImage[5];
        for (int i = 0; i < stars.Length; i++)
            stars[i] = UiFactory.Image(card, "Star" + i, UiShape.Star, skin.RatingActiveStar, new Vector2((i - 2) * 200f, 220f + (i is 1 or 3 ? 30f : i == 2 ? 50f : 0f)), new Vector2(170, 170));
        popup.Stars = stars;
        UiFactory.Text(card, "TxtAsk", "Give us five stars in the store:\nit helps a lot!", 62, skin.RatingText.WithAlpha(0.85f), new Vector2(0, 10), new Vector2(1100, 190));
        popup.RateButton = UiFactory.Button(card, "ButtonRate", "RATE", UiShape.Star, skin.RatingButton,
            "OnRateClicked", popup.OnRateClicked, new Vector2(0, -230), new Vector2(860, 230), fontSize: 110);
        var later = UiFactory.TextButton(card, "ButtonLater", "Later", "Back", popup.Back, new Vector2(0, -450), new Vector2(600, 150), 76);
        popup.LaterButton = later.Node;
        return popup;
    }

    // ---- reminder prompt ----

    private static NotificationPrompt BuildReminderPrompt(Scene scene)
    {
        var popup = UiFactory.Popup(scene, "Noti", new NotificationPrompt());
        var panel = popup.MovablePanel!.Node;
        var card = UiFactory.Card(panel, "Card", Card, new Vector2(0, 80), new Vector2(1240, 1100)).Node;
        UiFactory.Image(card, "ImgClock", UiShape.Clock, UiFactory.Gold, new Vector2(0, 360), new Vector2(220, 220));
        UiFactory.Text(card, "TxtTitle", "DAILY REMINDERS?", 100, White, new Vector2(0, 170), new Vector2(1150, 150));
        UiFactory.Text(card, "TxtAsk", "We'll remind you now and then\nto come back for a new record.", 60, White.WithAlpha(0.85f), new Vector2(0, 0), new Vector2(1100, 190));
        popup.RateButton = UiFactory.Button(card, "ButtonOk", "OK", UiShape.Tick, UiFactory.Green,
            "OnOKClicked", popup.OnOkClicked, new Vector2(0, -230), new Vector2(760, 220), fontSize: 110);
        popup.LaterButton = UiFactory.TextButton(card, "ButtonLater", "Not now", "OnCancelClicked", popup.OnCancelClicked,
            new Vector2(0, -430), new Vector2(600, 150), 76).Node;
        return popup;
    }

    // ---- pieces ----

    /// <summary>A round icon button with its caption under it.</summary>
    private static UiButton IconButton(Node parent, string name, string caption, UiShape icon, Color face, string handler, Action action, Vector2 position)
    {
        var button = UiFactory.Button(parent, name, "", icon, face, handler, action, position + new Vector2(0, 30), new Vector2(200, 200));
        UiFactory.Text(button.Node, "TxtCaption", caption, 46, White, new Vector2(0, -140), new Vector2(300, 70));
        return button;
    }

    /// <summary>A red dot with "!" at a button's top-right corner; hidden until its screen shows it.</summary>
    private static Node Badge(Node button)
    {
        var dot = UiFactory.Image(button, "ImgNoti", UiShape.Circle, UiFactory.Red, new Vector2(76, 80), new Vector2(72, 72));
        UiFactory.Text(dot.Node, "TxtMark", "!", 56, White, new Vector2(0, 4), new Vector2(60, 64));
        dot.Node.SetActive(false);
        return dot.Node;
    }

    /// <summary>A locked mode button: its label moves left to make room for the price tag at the right end; the price text is returned.</summary>
    private static UiText LockedLook(UiButton button)
    {
        var face = button.Node.FindChild("Graphic")!;
        var label = face.FindChild("Label")!.GetRequired<RectTransform>();
        label.AnchoredPosition = new Vector2(-90, label.AnchoredPosition.Y);
        label.SizeDelta = new Vector2(440, label.SizeDelta.Y);
        return PriceTag(face, new Vector2(320, 9));
    }

    /// <summary>A gem and the price on the right end of a button face; the price text is returned.</summary>
    private static UiText PriceTag(Node face, Vector2 position)
    {
        var tag = UiFactory.Image(face, "ImgPrice", UiShape.Pill, Color.Black.WithAlpha(0.28f), position, new Vector2(280, 120));
        UiFactory.Image(tag.Node, "ImgDiamond", UiShape.Diamond, UiFactory.Gem, new Vector2(-88, 0), new Vector2(76, 76));
        return UiFactory.Text(tag.Node, "TxtPrice", PriceList.TimeModeUnlock.ToString(System.Globalization.CultureInfo.InvariantCulture), 64, White,
            new Vector2(40, 0), new Vector2(190, 100));
    }

    /// <summary>The tick in a mode button's face, at its right end (the label moves left to make room).</summary>
    private static UiImage Tick(Node face)
    {
        var label = face.FindChild("Label")!.GetRequired<RectTransform>();
        label.AnchoredPosition = new Vector2(-40, label.AnchoredPosition.Y);
        label.SizeDelta = new Vector2(460, label.SizeDelta.Y);
        var ring = UiFactory.Image(face, "ImgTickBack", UiShape.Circle, Color.Black.WithAlpha(0.25f), new Vector2(400, 9), new Vector2(130, 130));
        return UiFactory.Image(ring.Node, "ImgTick", UiShape.Tick, White, Vector2.Zero, new Vector2(100, 100));
    }

    /// <summary>
    /// Makes a side button usable only while what it opens exists: a popup by name, the leaderboard
    /// (null) when the games service is there; "" opens nothing of the kind and is always usable.
    /// </summary>
    private static void LinkToPopup(UiButton button, string? popupName, Func<bool> leaderboardAvailable, List<PopupLink> links)
    {
        if (popupName is { Length: > 0 }) links.Add(button.Node.AddComponent(new PopupLink { PopupName = popupName }));
        else if (popupName == null) links.Add(button.Node.AddComponent(new PopupLink { AvailabilityCheck = leaderboardAvailable }));
    }
}
