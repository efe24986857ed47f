using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Engine.Tweening;
using Cubelore.Services;

namespace Cubelore.Play;

/// <summary>
/// The look of the boosters: the hammer and the spanner that strike and turn the chosen blocks, the
/// hammer's burst, and the flatter camera view while a booster is armed.
/// </summary>
public sealed class BoosterTools
{
    private readonly SpriteVisual? _hammer;
    private readonly SpriteVisual? _spanner;
    private readonly Prefab? _hammerBurst;
    private readonly Camera _camera;
    private Tween? _hammerSequence;
    private Tween? _spannerSequence;
    private Vector3 _restPosition;
    private Quaternion _restRotation;

    /// <summary>The flat booster view, a little closer to the board, low enough that the launcher stays above the banner's band.</summary>
    internal static readonly Vector3 LookPosition = new(0, 0.45f, -16.5f);

    public BoosterTools(Camera camera, SpriteVisual? hammer, SpriteVisual? spanner, Prefab? hammerBurst)
    {
        _camera = camera;
        _hammer = hammer;
        _spanner = spanner;
        _hammerBurst = hammerBurst;
    }

    /// <summary>The node that carries the play camera; the booster view moves it.</summary>
    private Node CameraRig => _camera.Node.Parent ?? _camera.Node;

    /// <summary>Remembers where the camera rests, for the way back from the booster view.</summary>
    public void CaptureCameraRest()
    {
        _restPosition = CameraRig.Position;
        _restRotation = CameraRig.LocalRotation;
    }

    public void LookCloser()
    {
        CameraRig.DoMove(LookPosition, 0.3f);
        CameraRig.DoLocalRotate(Vector3.Zero, 0.3f);
    }

    public void LookBack()
    {
        CameraRig.DoMove(_restPosition, 0.3f);
        CameraRig.DoLocalRotate(MathUtil.ToEulerDegrees(_restRotation), 0.3f);
    }

    /// <summary>The hammer's size on the board, its swing's angles (degrees) and when its head lands (real seconds).</summary>
    public const float HammerScale = 0.6f;
    public const float HammerRaised = 40f;
    /// <summary>How far back the hammer is drawn before it strikes.</summary>
    public const float HammerWoundUp = 62f;
    public const float HammerStrike = -12f;
    /// <summary>How far the head bounces back up off the block.</summary>
    public const float HammerRebound = 9f;
    public const float HammerLands = 0.25f;

    /// <summary>
    /// The hammer over the block at <paramref name="target"/>: it appears raised, is drawn back, swings
    /// down fast so its head lands on the block just before the block breaks (<see cref="HammerLands"/>),
    /// bounces back up a little, settles and fades.
    /// </summary>
    public void PlayHammer(Vector3 target)
    {
        if (_hammer == null) return;
        // the hammer turns about its middle: it is placed so its head is over the target at the strike
        var head = HammerHead(_hammer.Size * (0.5f * HammerScale), HammerStrike);
        var seq = StartTool(_hammer, ref _hammerSequence, target - new Vector3(head, 0f));
        if (seq == null) return;
        var n = _hammer.Node;
        n.LocalEulerAngles = new Vector3(0, 0, HammerRaised - 15f);
        const float appear = 0.1f, windUp = 0.1f;
        seq.Append(n.DoScale(HammerScale, appear).SetEase(Ease.OutBack)).Join(n.DoLocalRotate(new Vector3(0, 0, HammerRaised), appear));
        seq.Append(n.DoLocalRotate(new Vector3(0, 0, HammerWoundUp), windUp).SetEase(Ease.OutQuad));
        seq.Append(n.DoLocalRotate(new Vector3(0, 0, HammerStrike), HammerLands - appear - windUp).SetEase(Ease.InQuad));
        seq.Append(n.DoLocalRotate(new Vector3(0, 0, HammerStrike + HammerRebound), 0.07f).SetEase(Ease.OutQuad));
        seq.Append(n.DoLocalRotate(new Vector3(0, 0, HammerStrike + 2f), 0.1f).SetEase(Ease.InOutSine));
        seq.AppendInterval(0.05f);
        seq.Append(_hammer.DoFade(0f, 0.2f));
    }

    /// <summary>Where the hammer's head sits from its middle when turned <paramref name="degrees"/>, for a sprite of half-size <paramref name="half"/>.</summary>
    internal static Vector2 HammerHead(Vector2 half, float degrees)
    {
        // the picture's head lies on its diagonal, a third of the way out toward the top right corner
        var local = new Vector2(0.32f * MathF.Min(half.X, half.Y), 0.32f * MathF.Min(half.X, half.Y));
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector2(local.X * MathF.Cos(a) - local.Y * MathF.Sin(a), local.X * MathF.Sin(a) + local.Y * MathF.Cos(a));
    }

    public void PlaySpanner(Vector3 at)
    {
        var seq = StartTool(_spanner, ref _spannerSequence, at);
        if (seq == null) return;
        var n = _spanner!.Node;
        seq.Append(n.DoScale(0.5f, 0.3f)).Join(n.DoLocalRotate(new Vector3(0, 0, -10), 0.3f));
        seq.Append(n.DoLocalRotate(new Vector3(0, 0, 100), 0.4f));
        seq.Insert(0.4f, _spanner.DoFade(0f, 0.3f));
    }

    /// <summary>Stops the tool's previous swing and shows it at the point, unscaled and opaque, with a new real-time sequence.</summary>
    private static Sequence? StartTool(SpriteVisual? tool, ref Tween? running, Vector3 at)
    {
        if (tool == null) return null;
        var n = tool.Node;
        running?.Kill();
        n.SetActive(true);
        n.Position = at;
        n.LocalScale = Vector3.Zero;
        n.LocalRotation = Quaternion.Identity;
        tool.Alpha = 1f;
        var seq = n.Scene.Tweens.Sequence().SetUpdate(true);
        running = seq;
        return seq;
    }

    /// <summary>The hammer's burst of pieces in the struck block's colour.</summary>
    public void Burst(Block b, SkinManager skins)
    {
        if (_hammerBurst == null) return;
        var node = b.Scene.Service<ObjectPool>().Spawn(_hammerBurst)!;
        node.Position = b.Node.Position + new Vector3(0, 0, -0.2f);
        // the block's own colour: the struck block still shows the highlight of being chosen
        var color = b.Index == -1 ? skins.GetInfBlock().Background : skins.GetBlockColor(b.Index);
        node.GetRequired<HammerEffectColorHelper>().InitAndPlay(color);
    }

    /// <summary>A block turns half round and shrinks away while the spanner works on it.</summary>
    public static void TurnAway(Block b)
    {
        var n = b.Node;
        var e = MathUtil.ToEulerDegrees(n.LocalRotation);
        n.DoLocalRotate(e + new Vector3(0, 0, 180), 0.3f).SetUpdate(true);
        n.DoScale(0f, 0.3f).SetEase(Ease.InBack).SetUpdate(true);
    }
}

/// <summary>
/// The hammer's burst: chunks of the struck block in its colour, of different sizes, that tumble and
/// fall, and a puff of pale dust where it stood; fewer of both with reduced motion. Back to the pool
/// once the last piece is gone.
/// </summary>
public sealed class HammerEffectColorHelper : Component, IUpdate
{
    public const int Chunks = 16;
    public const int Puffs = 9;

    // found in Awake, as the helper is added to its node
    private ParticleBurst _chunks = null!;
    private ParticleBurst? _dust;
    private bool _playing;

    protected override void Awake()
    {
        _chunks = Node.GetRequired<ParticleBurst>();
        _dust = Node.FindChild("Dust")?.GetComponent<ParticleBurst>();
    }

    /// <summary>The chunks of the struck block, with the dust under them.</summary>
    public ParticleBurst Pieces => _chunks;
    public ParticleBurst? Dust => _dust;

    public void InitAndPlay(Color color)
    {
        var random = Scene.Service<Effects.DecorRandom>().Random;
        var motion = Scene.Service<MotionSettings>();
        _chunks.Random ??= random;
        _chunks.Clear();
        _chunks.Play(color.WithAlpha(1f), count: motion.Particles(Chunks), speed: 5.5f, size: 0.24f, life: 0.9f);
        if (_dust != null)
        {
            _dust.Random ??= random;
            _dust.Clear();
            _dust.Play(Color.Lerp(color, Color.White, 0.7f).WithAlpha(0.4f), count: motion.Particles(Puffs), speed: 1.8f, size: 0.6f, life: 0.65f);
        }
        _playing = true;
    }

    public void Update()
    {
        if (!_playing || _chunks.Count > 0 || _dust?.Count > 0) return;
        _playing = false;
        Scene.Service<ObjectPool>().Despawn(Node);
    }
}
