/*
 * Lays out the pause popup and wires its buttons to the PausePopup that runs it. BuildPause
 * creates the popup from the scene's services, adds the controls from top to bottom, then the
 * restart confirmation, and finally hands the parts that change at run time to Attach. The volume
 * and motion rows come from two helper methods. Colours and texts set here on the switches are
 * starting values, since the popup rewrites them from the stored settings whenever it is entered.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using static Cubelore.Screens.MenuPieces;

namespace Cubelore.Screens;

/// <summary>
/// Builds the pause popup "Pause": the sound, vibration, volume and motion settings, the game's
/// controls, the side screens' buttons and the restart confirmation.
/// </summary>
internal sealed class PauseScreensBuilder
{
    private readonly Scene _scene;
    /// <summary>
    /// Supplies face colours during layout only; the popup later reads the skin in use from the
    /// skin manager when it recolours its switches.
    /// </summary>
    private readonly SkinProperty _skin;

    public PauseScreensBuilder(Scene scene, SkinProperty skin)
    {
        _scene = scene;
        _skin = skin;
    }

    // ---- pause ----

    public PausePopup BuildPause()
    {
        // The popup's constructor throws on a null argument, so these services must be in the
        // scene before this method runs.
        var popup = UiFactory.Popup(_scene, "Pause", new PausePopup(_scene.Service<ScreenStack>(), _scene.Service<GameManager>(), _scene.Service<GameData>(),
            _scene.Service<Services.RemoteConfig>(), _scene.Service<Ads.AdsManager>(), _scene.Service<SkinManager>(), _scene.Service<Services.GameEventLog>(),
            _scene.Service<Services.MotionSettings>(), _scene.Service<PromptTimers>()));
        var panel = popup.MovablePanel!.Node;
        // Filled by LinkToPopup in the side button loop and copied into the views at the end;
        // OnEnter refreshes these links each time the popup opens.
        var links = new List<PopupLink>();

        UiFactory.Text(panel, "TxtPaused", "PAUSED", 150, White, new Vector2(0, 1010), new Vector2(1200, 200));

        // the settings
        var sound = UiFactory.Button(panel, "ButtonSound", "SOUND ON", UiShape.SoundOn, _skin.PauseMute,
            "OnSoundButtonClicked", popup.OnSoundButtonClicked, new Vector2(-320, 800), new Vector2(620, 180), fontSize: 64);
        // the click comes from the toggle itself, after the change, so switching sound off is silent
        sound.Node.GetRequired<GameButton>().CanPlaySoundActive = false;
        // The button is split into face, icon and label because the popup changes each of them
        // separately when sound is switched.
        var soundParts = ButtonParts.Of(sound);
        var soundSwitch = new PauseSwitch(soundParts.Face, soundParts.RequiredIcon, soundParts.RequiredLabel);

        var vibrate = UiFactory.Button(panel, "ButtonVibrate", "VIBRATION ON", UiShape.Vibrate, _skin.PauseVibrate,
            "OnVibrateButtonClicked", popup.OnVibrateButtonClicked, new Vector2(320, 800), new Vector2(620, 180), fontSize: 64);
        // The popup's own handler gives a light tap, and only when vibration has just been
        // switched on, so the button's built-in one is turned off.
        vibrate.Node.GetRequired<GameButton>().CanVibrate = false;
        var vibrateParts = ButtonParts.Of(vibrate);
        var vibrationSwitch = new PauseSwitch(vibrateParts.Face, vibrateParts.RequiredIcon, vibrateParts.RequiredLabel);
        // Parent of the off mark below, so the mark's position is relative to the icon and not to
        // the panel.
        var vibrateIcon = vibrationSwitch.Icon.Node;
        // the two switches' labels share one size: the largest at which the longest of their texts fits
        float labelBox = MathF.Min(soundSwitch.Label.Node.GetRequired<RectTransform>().SizeDelta.X, vibrationSwitch.Label.Node.GetRequired<RectTransform>().SizeDelta.X);
        float widest = 0f;
        foreach (var label in PausePopup.SwitchLabels) widest = MathF.Max(widest, TextMetrics.Width(label));
        // The measured width is per unit of font size, so box divided by widest text gives the
        // largest size that fits, capped at 64. A box of 400 with a widest text of 8 gives 50;
        // with a widest text of 5 it would give 80, so 64 is used.
        soundSwitch.Label.FontSize = vibrationSwitch.Label.FontSize = MathF.Min(64f, labelBox / widest);
        var offMark = UiFactory.Image(vibrateIcon, "ImgOff", UiShape.Close, UiFactory.Red, new Vector2(30, -30), new Vector2(60, 60));
        var volume = BuildVolumeSlider(panel, _skin, new Vector2(0, 635));

        // the game
        UiFactory.Button(panel, "ButtonResume", "RESUME", UiShape.Play, _skin.PausePlay,
            "OnCloseClicked", popup.OnCloseClicked, new Vector2(0, 470), new Vector2(1000, 210), fontSize: 104);
        // The value 1 becomes block index 0 in RestartIndex, since the base-2 logarithm of 1 is 0.
        // The click may still lead to the confirmation, which depends on the round's highest block
        // and not on this value.
        UiFactory.Button(panel, "ButtonReplay", "RESTART", UiShape.Replay, _skin.PauseReplay,
            "OnReplayClicked", () => popup.OnReplayClicked(PausePopup.PlainReplayValue), new Vector2(-255, 215), new Vector2(490, 180), fontSize: 72);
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
            ("ButtonLeaderBoard", "RANKING", UiShape.Chart, _skin.PauseLeaderboard, "OnLeaderBoardButtonClicked", popup.OnLeaderboardButtonClicked, null),
            ("ButtonMail", "MAIL US", UiShape.Mail, Teal, "OnMailClicked", popup.OnMailClicked, ""),
        ];
        for (int i = 0; i < side.Length; i++)
        {
            var (name, caption, icon, face, handler, action, popupName) = side[i];
            // Three columns at x -380, 0 and 380, in two rows: index 4 gives column 4 % 3 - 1 = 0
            // and the lower row, so (0, -140). A seventh entry would land on the fourth, because
            // there is no third row.
            var pos = new Vector2((i % 3 - 1f) * 380f, i < 3 ? 150f : -140f);
            var button = IconButton(grid, name, caption, icon, face, handler, action, pos);
            // The lambda looks at ShowLeaderboards each time it is called, so the leaderboard
            // action may be set after the popup is built. The mail entry's empty name adds no link
            // and stays usable.
            LinkToPopup(button, popupName, () => popup.ShowLeaderboards != null, links);
        }

        var (reduceFace, reduceLabel, speedLabel) = BuildMotionRow(panel, popup, _skin, new Vector2(0, -790));
        // the keys and the gamepad: a gear across the title from the close button
        UiFactory.Button(panel, "ButtonControls", "", UiShape.Gear, Indigo,
            "OnControlsClicked", popup.OnControlsClicked, new Vector2(-560, 1010), new Vector2(150, 150));

        var close = UiFactory.Button(panel, "ButtonClose", "", UiShape.Close, UiFactory.Red, "OnCloseClicked", popup.OnCloseClicked,
            new Vector2(560, 1010), new Vector2(150, 150));
        // Hidden until OnEnter shows it; OnExit hides it again as soon as closing starts.
        close.Node.SetActive(false);

        // the restart confirmation, over everything in the popup
        var confirmRoot = UiFactory.Panel(panel, "RestartConfirm", Vector2.Zero, Vector2.One);
        // Starts unseen and untouchable. BlocksRaycasts also tells the popup whether the question
        // is up, so starting with it on would make a step back hide the question instead of
        // closing the popup.
        var confirmGroup = confirmRoot.Node.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false, Interactable = false });
        // the popups' strong dim: the pause page's buttons are only a hint around the question's card
        UiFactory.Overlay(confirmRoot.Node, "ImgDim", Color.Black.WithAlpha(UiFactory.StrongDim));
        // Only this inner panel slides in and out; the dim is its sibling and stays in place.
        var slide = UiFactory.Panel(confirmRoot.Node, "RectRestartConfirm", Vector2.Zero, Vector2.One);
        var box = UiFactory.Card(slide.Node, "Card", CardLight, new Vector2(0, 100), new Vector2(1160, 960)).Node;
        UiFactory.Text(box, "TxtQuestion", "RESTART?", 120, UiFactory.Gold, new Vector2(0, 330), new Vector2(1000, 170));
        UiFactory.Text(box, "TxtWarning", "Your board and score will be lost", 60, White, new Vector2(0, 180), new Vector2(1050, 100));
        UiFactory.Button(box, "ButtonRestartYes", "RESTART", UiShape.Replay, UiFactory.Red,
            "OnRestartConfirmYesClick", popup.OnRestartConfirmYesClicked, new Vector2(0, -20), new Vector2(800, 210), fontSize: 90);
        // This handler name is the one DefaultButtonHandler returns while the question is up, so
        // the two strings must stay equal for Enter to keep playing.
        UiFactory.Button(box, "ButtonRestartNo", "KEEP PLAYING", null, UiFactory.Green,
            "OnRestartConfirmNoClick", popup.OnRestartConfirmNoClicked, new Vector2(0, -270), new Vector2(800, 180), fontSize: 72);

        // Comes last because the links are copied into an array here, and a link added afterwards
        // would not be refreshed. The popup reads its views on entering, so it must be attached
        // before it is first opened.
        popup.Attach(new PauseViews
        {
            CloseButton = close.Node,
            Sound = soundSwitch,
            Vibration = vibrationSwitch,
            VibrationOffMark = offMark.Node,
            VolumeSlider = volume,
            ReduceMotionFace = reduceFace,
            ReduceMotionLabel = reduceLabel,
            AnimationSpeedLabel = speedLabel,
            RestartConfirm = confirmGroup,
            RestartConfirmSlide = slide,
            Links = links.ToArray(),
        });
        return popup;
    }

    /// <summary>The motion row: the "Reduce motion" switch, and the animation speed with a step down and a step up; returns the switch's face and label and the speed's label.</summary>
    private static (UiImage face, UiText label, UiText speed) BuildMotionRow(Node panel, PausePopup popup, SkinProperty skin, Vector2 position)
    {
        var row = UiFactory.Rect(panel, "MotionRow", position, new Vector2(1300, 120)).Node;
        // Caption and colour are placeholders until UpdateMotion writes the ON or OFF text and the
        // matching face.
        var reduce = UiFactory.Button(row, "ButtonReduceMotion", "REDUCE MOTION", null, Indigo,
            "OnReduceMotionClicked", popup.OnReduceMotionClicked, new Vector2(-330, 0), new Vector2(620, 120), fontSize: 56);
        var reduceParts = ButtonParts.Of(reduce);
        // the popup colours the switch by its state and skin
        reduceParts.Face.Node.AddComponent<OwnColour>();
        UiFactory.Button(row, "ButtonAnimationSlower", "-", null, skin.PauseMute, "OnAnimationSlowerClicked",
            popup.OnAnimationSlowerClicked, new Vector2(90, 0), new Vector2(110, 110), fontSize: 80);
        UiFactory.Button(row, "ButtonAnimationFaster", "+", null, skin.PauseMute, "OnAnimationFasterClicked",
            popup.OnAnimationFasterClicked, new Vector2(590, 0), new Vector2(110, 110), fontSize: 80);
        // Centred between the two step buttons, (90 + 590) / 2 = 340. Their inner edges at 145 and
        // 535 leave 390 units, so the 380 wide box fits. The text stays empty until the popup
        // writes one such as "SPEED 150%".
        var speed = UiFactory.Text(row, "TxtAnimationSpeed", "", 56, White, new Vector2(340, 0), new Vector2(380, 130));
        return (reduceParts.Face, reduceParts.RequiredLabel, speed);
    }

    /// <summary>The volume row: a speaker, a step down, the track with its fill and knob, a step up and the percentage.</summary>
    private VolumeSlider BuildVolumeSlider(Node panel, SkinProperty skin, Vector2 position)
    {
        var row = UiFactory.Rect(panel, "VolumeSlider", position, new Vector2(1300, 110)).Node;
        // Created before the step buttons because their handlers are its methods; it receives its
        // views only at the end, once the track, fill, knob and label exist.
        var slider = row.AddComponent(new VolumeSlider(_scene.Service<IPreferenceStore>()));
        UiFactory.Image(row, "ImgSpeaker", UiShape.SoundOn, White, new Vector2(-560, 0), new Vector2(90, 90));
        UiFactory.Button(row, "ButtonVolumeDown", "-", null, skin.PauseMute, "OnVolumeDownClicked",
            slider.OnVolumeDownClicked, new Vector2(-430, 0), new Vector2(100, 100), fontSize: 80);
        UiFactory.Button(row, "ButtonVolumeUp", "+", null, skin.PauseMute, "OnVolumeUpClicked",
            slider.OnVolumeUpClicked, new Vector2(430, 0), new Vector2(100, 100), fontSize: 80);
        // the track catches presses a little above and below the bar, so a finger finds it
        var track = UiFactory.Image(row, "Track", UiShape.Pill, Color.Clear, Vector2.Zero, new Vector2(680, 100), raycast: true);
        // The button sits on the clear track, which is 100 high against the bar's 30, so presses
        // up to 35 units above or below the bar still count.
        var trackButton = track.Node.AddComponent<UiButton>();
        UiFactory.Image(track.Node, "ImgBar", UiShape.Pill, Color.Black.WithAlpha(0.35f), Vector2.Zero, new Vector2(680, 30));
        // Built at the bar's full size and position; the slider gets it through the views,
        // together with the knob and the label.
        var fill = UiFactory.Image(track.Node, "ImgFill", UiShape.Pill, skin.PauseMute, Vector2.Zero, new Vector2(680, 30));
        var knob = UiFactory.Image(track.Node, "ImgKnob", UiShape.Circle, White, Vector2.Zero, new Vector2(70, 70)).Node.GetRequired<RectTransform>();
        var label = UiFactory.Text(row, "TxtVolume", "", 60, White, new Vector2(580, 0), new Vector2(170, 100));
        slider.Attach(new VolumeViews { Track = trackButton, Fill = fill, Knob = knob, Label = label });
        return slider;
    }
}
