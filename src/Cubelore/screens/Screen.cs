using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Base of every screen and popup: a canvas that is enabled while the screen shows, a dimming
/// background that fades in and out and a panel that slides in from above and back out.
/// Every tween of a screen runs on real time, so popups animate while the game is frozen.
/// </summary>
public class Screen : Component
{
    public const float BackgroundFadeDuration = 0.15f;
    public const float SlideDuration = 0.3f;
    /// <summary>How long an animated exit lasts: the slide, then the background fade.</summary>
    public const float ExitDuration = SlideDuration + BackgroundFadeDuration;

    /// <summary>The panel that slides (set once with the frame, see <see cref="SetFrame"/>).</summary>
    public RectTransform? MovablePanel { get; private set; }
    /// <summary>The dimming background.</summary>
    public UiImage? Background { get; private set; }
    /// <summary>The background's opacity while shown.</summary>
    public float Alpha { get; private set; } = 1f;
    /// <summary>Set by a screen when an interstitial should follow its closing.</summary>
    public bool IsPrepareToShowInter { get; protected set; }
    /// <summary>True from <see cref="OnEnter"/> until <see cref="OnExit"/>.</summary>
    public bool IsShowing { get; protected set; }

    protected Canvas? _canvas;
    protected Vector2 AnchorMin;
    protected Vector2 AnchorMax;

    private readonly Action _finishAnimIn;
    private readonly Action _exitFaded;
    private readonly Action<bool> _interDone;
    /// <summary>Id of the timed end of an exit without a background.</summary>
    private readonly object _exitToken = new();

    public Screen()
    {
        _finishAnimIn = OnFinishAnimIn;
        _exitFaded = ExitFaded;
        _interDone = static _ => { };
    }

    /// <summary>What opening this popup does to game time (see <see cref="PauseControl"/>): most leave it as it is; the prompts, the offers and the shop stop it; the end screen lets it run.</summary>
    public virtual TimeChange TimeOnOpen => TimeChange.None;

    /// <summary>The screen's own canvas; enabling and disabling it shows and hides the screen.</summary>
    public Canvas Canvas => _canvas ??= Node.GetRequired<Canvas>();

    /// <summary>The panel's resting anchors, remembered at <see cref="Init"/>.</summary>
    public Vector2 RestAnchorMin => AnchorMin;
    public Vector2 RestAnchorMax => AnchorMax;

    private ScreenServices? _services;
    /// <summary>What every screen uses (sounds, ads, the motion settings), handed by the stack the screen joins.</summary>
    private ScreenServices Services => _services ?? throw new InvalidOperationException($"The screen {Node.Name} has not joined a screen stack.");

    /// <summary>The colours of the skin in use.</summary>
    protected SkinProperty CurrentSkin => Services.Skins.CurrentSkinProperty();

    /// <summary>The host's ports: links out of the game, haptics.</summary>
    protected HostPorts Host => Services.Host;

    /// <summary>The player's motion settings, or null in a game built without them.</summary>
    protected MotionSettings? Motion => Services.Motion;

    /// <summary>Gives the screen its frame once, before it joins the stack: the sliding panel, the dim background and its opacity.</summary>
    internal void SetFrame(RectTransform panel, UiImage background, float backgroundAlpha)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(background);
        if (MovablePanel != null) throw new InvalidOperationException("The screen has its frame already.");
        (MovablePanel, Background, Alpha) = (panel, background, backgroundAlpha);
    }

    /// <summary>Called once by the screen manager: takes the services, the own canvas and the panel's resting anchors.</summary>
    internal void Init(ScreenServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        _canvas = Node.GetRequired<Canvas>();
        if (MovablePanel != null)
        {
            AnchorMin = MovablePanel.AnchorMin;
            AnchorMax = MovablePanel.AnchorMax;
            _panelScale = MovablePanel.Node.LocalScale;
        }
    }

    private Vector3 _panelScale = Vector3.One;

    /// <summary>How much smaller than its size a panel starts as it comes in, then grows past it a little and settles.</summary>
    public const float PopInFrom = 0.9f;

    /// <summary>The panel grows into place with a small bounce while it slides in (not with reduced motion).</summary>
    private void PopIn(RectTransform panel)
    {
        var node = panel.Node;
        Scene.Tweens.Kill(node);
        if (ReducedMotion)
        {
            node.LocalScale = _panelScale;
            return;
        }
        node.LocalScale = _panelScale * PopInFrom;
        node.DoScale(_panelScale, SlideSeconds + 0.1f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>Shows the screen: the background fades in and the panel slides in from the top (with animation), or both are put in place at once.</summary>
    public virtual void OnEnter(bool isAnim)
    {
        IsShowing = true;
        // an exit that has not finished yet must not hide the screen that is showing again
        Scene.Tweens.Kill(_exitToken);
        if (Background != null) Scene.Tweens.Kill(Background);
        Canvas.Enabled = true;
        if (isAnim)
        {
            Background?.DoFade(Alpha, BackgroundFadeDuration).SetUpdate(true);
            if (MovablePanel != null)
            {
                ScreenTransitions.Show(MovablePanel, SlideDirection.Top, AnchorMin, AnchorMax, _finishAnimIn, null, ReducedMotion ? Ease.OutQuad : Ease.OutBack, SlideSeconds, 0f);
                PopIn(MovablePanel);
            }
        }
        else
        {
            if (Background != null) ScreenTransitions.SetAlpha(Background, Alpha);
            if (MovablePanel != null)
            {
                Scene.Tweens.Kill(MovablePanel);
                Scene.Tweens.Kill(MovablePanel.Node);
                MovablePanel.Node.LocalScale = _panelScale;
                MovablePanel.Node.SetActive(true);
                MovablePanel.AnchorMin = AnchorMin;
                MovablePanel.AnchorMax = AnchorMax;
            }
        }
    }

    private bool ReducedMotion => Services.Motion is { ReduceMotion: true };

    /// <summary>
    /// The panel's slide at the player's motion settings: shorter with reduced motion or a faster speed, never
    /// longer than <see cref="SlideDuration"/> (the screen's exit still completes after <see cref="ExitDuration"/>).
    /// </summary>
    private float SlideSeconds => Services.Motion is { } motion ? MathF.Min(SlideDuration, motion.Duration(SlideDuration)) : SlideDuration;

    /// <summary>
    /// Hides the screen. With animation the panel slides out to the top, then the background fades out
    /// and <see cref="OnCompleteExit"/> disables the canvas (0.45 s in all); without, the panel is moved
    /// off the screen at once and the canvas stays enabled.
    /// </summary>
    public virtual void OnExit(bool isAnim)
    {
        IsShowing = false;
        if (isAnim)
        {
            if (MovablePanel != null)
                ScreenTransitions.Hide(MovablePanel, SlideDirection.Top, AnchorMin, AnchorMax, null, ReducedMotion ? Ease.InQuad : Ease.InBack, null, 0f, SlideSeconds);
            if (Background != null)
                Background.DoFade(0f, BackgroundFadeDuration).SetDelay(SlideDuration).SetUpdate(true).OnComplete(_exitFaded);
            else
                Scene.Tweens.DelayedCall(ExitDuration, _exitFaded, realTime: true).SetId(_exitToken);
        }
        else if (MovablePanel != null)
        {
            Scene.Tweens.Kill(MovablePanel);
            MovablePanel.AnchorMin = AnchorMin + Vector2.One;
            MovablePanel.AnchorMax = AnchorMax + Vector2.One;
        }
    }

    private void ExitFaded()
    {
        if (IsShowing) return;
        OnCompleteExit();
    }

    /// <summary>The exit animation has ended: the canvas is disabled.</summary>
    public virtual void OnCompleteExit() => Canvas.Enabled = false;

    /// <summary>Plays a sound effect at full volume and normal pitch.</summary>
    protected void Play(string sound) => Services.Audio.PlayEffect(sound);

    /// <summary>The stack is about to close this popup; <see cref="ScreenExiting.Refuse"/> keeps it open. Nothing by default.</summary>
    public virtual void OnExiting(ScreenExiting exiting) { }

    /// <summary>A popup has opened over this screen; nothing by default.</summary>
    public virtual void OnSuspend(ScreenSuspending suspending) { }

    /// <summary>The popup over this screen has closed and this one is on top again; nothing by default.</summary>
    public virtual void OnResume(ScreenResuming resuming) { }

    /// <summary>
    /// The handler of the button the keys' focus starts on when this popup comes to the front (Enter
    /// presses it at once); null leaves the focus to the player's first move.
    /// </summary>
    public virtual string? DefaultButtonHandler => null;

    private UiButton[]? _defaultButtons;
    private string? _defaultButtonsHandler;

    /// <summary>The showing, enabled button bound to <see cref="DefaultButtonHandler"/>, or null.</summary>
    public UiButton? DefaultButton()
    {
        if (DefaultButtonHandler is not { } handler) return null;
        // a screen whose main button changes with its state finds the buttons again
        var buttons = _defaultButtons;
        if (buttons == null || !string.Equals(handler, _defaultButtonsHandler, StringComparison.Ordinal))
        {
            _defaultButtons = buttons = ButtonsBoundTo(handler);
            _defaultButtonsHandler = handler;
        }
        foreach (var b in buttons)
            if (b.Node.ActiveInHierarchy && b.IsInteractable()) return b;
        return null;
    }

    // apart from DefaultButton, so that the lambda's closure is made only here, once per handler
    private UiButton[] ButtonsBoundTo(string handler)
    {
        var all = new List<UiButton>();
        Node.GetComponentsInChildren(all, includeInactive: true);
        return all.Where(b => b.HasHandler(handler)).ToArray();
    }

    /// <summary>The device back key while this screen is current; nothing by default.</summary>
    public virtual void OnKeyBack() { }

    /// <summary>Re-colours the screen for the current skin; nothing by default.</summary>
    public virtual void UpdateTheme() { }

    /// <summary>The entry slide has ended; nothing by default.</summary>
    public virtual void OnFinishAnimIn() { }

    /// <summary>
    /// When an interstitial is due after this screen, asks for one. Game time is the pause owner's:
    /// once the ad is over (or none could be shown) the game runs again unless a popup still holds it.
    /// </summary>
    public void ShowInterToGame()
    {
        if (!IsPrepareToShowInter) return;
        IsPrepareToShowInter = false;
        Services.Ads.ShowInterstitial(_interDone, AdsPlacements.ChangeState, false);
    }
}
