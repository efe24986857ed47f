using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// One diamond icon of the reward fan on the UI canvas: it pops up at its place in the fan, waits,
/// then flies into the diamond counter, where it gives the counter a bump and leaves a small burst.
/// Everything runs on real time, because grants usually happen while a popup has stopped the game.
/// </summary>
public sealed class GemEffect : Component
{
    public const float PopScale = 1.3f;
    public const float PopDuration = 0.3f;
    /// <summary>Seconds from the launch until the icon starts to fly.</summary>
    public const float FlyDelay = 0.7f;
    public const float FlyDuration = 0.3f;
    /// <summary>Seconds from the launch until the landing sound.</summary>
    public const float SoundAt = 0.9f;
    /// <summary>Canvas units a fan icon starts higher on a screen with a cut-out.</summary>
    public const float CutoutRaise = 75f;

    /// <summary>The icon's rectangle (found on its node when not set).</summary>
    private RectTransform? _rect;
    /// <summary>Where the icon pops up: its place in the fan (z unused).</summary>
    public Vector3 OriginPos { get; private set; }
    /// <summary>Its angle in the fan (Euler degrees).</summary>
    public Vector3 OriginRotation { get; private set; }
    /// <summary>False for the icons of the fan; a single icon keeps its place and is not reset.</summary>
    public bool IsSingle { get; init; } = true;

    private bool _ready;
    private RectTransform? _target;
    private readonly Func<Vector2> _getPosition;
    private readonly Action<Vector2> _setPosition;
    private readonly Action _playSound;
    private readonly Action _landed;

    public GemEffect()
    {
        _getPosition = () => Rect.AnchoredPosition;
        _setPosition = v => Rect.AnchoredPosition = v;
        _playSound = () => Owner?.Audio.PlayEffect(SoundNames.Diamond2, IsSingle ? 1f : FanVolume, FanPitch(Owner.IndexOf(this)));
        _landed = OnLanded;
    }

    private RectTransform Rect => _rect ??= Node.GetRequired<RectTransform>();

    /// <summary>
    /// The landing volume of a fan icon: up to eight landings sound at once, and at full volume their sum
    /// would pass full scale and clip; at 0.6 the fan stays clear of it and sits at a reward's loudness.
    /// </summary>
    public const float FanVolume = 0.6f;

    /// <summary>
    /// The landing pitch of the icon at <paramref name="index"/> in the fan: each gem a few cents off its
    /// neighbours (within ±40), all twelve different, so the landings sparkle instead of repeating one
    /// note. An icon outside a fan lands at pitch 1.
    /// </summary>
    public static float FanPitch(int index)
    {
        if (index < 0) return 1f;
        double cents = ((index * 5) % 12 - 5.5) * 7;
        return (float)Math.Pow(2, cents / 1200);
    }

    /// <summary>The burst, the pool, the landing sound and tap come from the manager of the fan (an icon outside one lands quietly).</summary>
    internal GemEffectManager? Owner { get; set; }

    protected override void OnEnable()
    {
        // a fan icon always comes up from nothing
        if (!IsSingle) Node.LocalScale = Vector3.Zero;
    }

    protected override void Start() => Prepare();

    /// <summary>A fan icon remembers its place and angle (raised on a screen with a cut-out) and hides until a grant.</summary>
    private void Prepare()
    {
        if (_ready) return;
        _ready = true;
        if (IsSingle) return;
        var p = Rect.AnchoredPosition;
        // raised on a screen with a cut-out
        float raise = Scene.GetService<SafeAreaInfo>() is { HasCutout: true } ? CutoutRaise : 0f;
        OriginPos = new Vector3(p.X, p.Y + raise, 0f);
        OriginRotation = Node.LocalEulerAngles;
        Node.SetActive(false);
    }

    /// <summary>Back to its place in the fan, shown, popping up to 1.3 times its size.</summary>
    public void Init()
    {
        Prepare();
        // a second grant during a flight starts the icon again from its place
        Scene.Tweens.Kill(Node);
        Rect.AnchoredPosition = new Vector2(OriginPos.X, OriginPos.Y);
        Node.LocalEulerAngles = OriginRotation;
        Node.SetActive(true);
        Node.DoScale(PopScale, PopDuration).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>After 0.7 s the icon shrinks to its size, turns upright and flies into <paramref name="target"/> in 0.3 s.</summary>
    public void DoAnim(RectTransform target)
    {
        _target = target;
        var end = UiSpace.AnchoredPositionAt(Rect, target.CanvasCenter);
        Node.DoScale(1f, FlyDuration).SetDelay(FlyDelay).SetUpdate(true);
        Node.DoRotateQuaternion(Quaternion.Identity, FlyDuration).SetDelay(FlyDelay).SetUpdate(true);
        Scene.Tweens.To(_getPosition, _setPosition, end, FlyDuration)
            .SetEase(Ease.OutSine).SetDelay(FlyDelay).SetUpdate(true).SetTarget(Node).OnComplete(_landed);
        Scene.Tweens.DelayedCall(SoundAt, _playSound, realTime: true).SetTarget(Node);
    }

    private void OnLanded()
    {
        if (Owner is { } owner && owner.Data.GetIsVibrate()) owner.Vibration.Haptic(HapticTypes.LightImpact);
        var target = _target;
        Node.SetActive(false);
        if (target == null) return;
        var bump = target.Node;
        Scene.Tweens.Complete(bump);
        var s = Scene.Tweens.Sequence();
        s.Append(bump.DoScale(1.2f, 0.01f));
        s.Append(bump.DoScale(1f, 0.2f));
        s.SetUpdate(true).SetTarget(bump);
        Owner?.SpawnBurst(target);
    }
}
