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
        CameraRig.DoMove(LookPosition, 0.3f).SetRecyclable();
        CameraRig.DoLocalRotate(Vector3.Zero, 0.3f).SetRecyclable();
    }

    public void LookBack()
    {
        CameraRig.DoMove(_restPosition, 0.3f).SetRecyclable();
        CameraRig.DoLocalRotate(MathUtil.ToEulerDegrees(_restRotation), 0.3f).SetRecyclable();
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

    /// <summary>How long the hammer takes to shrink away once it has settled.</summary>
    public const float HammerPutAway = 0.16f;

    /// <summary>
    /// The hammer over the block at <paramref name="target"/>: it appears raised, is drawn back, swings
    /// down fast so its head lands on the block just before the block breaks (<see cref="HammerLands"/>),
    /// bounces back up a little, settles and shrinks away as one picture (a fade would show its handle
    /// through its head).
    /// </summary>
    public void PlayHammer(Vector3 target)
    {
        if (_hammer == null) return;
        // the hammer turns about its middle: it is placed so its head is over the target at the strike
        var head = HammerHead(_hammer.Size * (0.5f * HammerScale), HammerStrike);
        var seq = StartTool(_hammer, target - new Vector3(head, 0f));
        var n = _hammer.Node;
        n.LocalEulerAngles = new Vector3(0, 0, HammerRaised - 15f);
        const float appear = 0.1f, windUp = 0.1f;
        seq.Append(n.DoScale(HammerScale, appear).SetEase(Ease.OutBack)).Join(n.DoLocalRotate(new Vector3(0, 0, HammerRaised), appear));
        seq.Append(n.DoLocalRotate(new Vector3(0, 0, HammerWoundUp), windUp).SetEase(Ease.OutQuad));
        seq.Append(n.DoLocalRotate(new Vector3(0, 0, HammerStrike), HammerLands - appear - windUp).SetEase(Ease.InQuad));
        seq.Append(n.DoLocalRotate(new Vector3(0, 0, HammerStrike + HammerRebound), 0.07f).SetEase(Ease.OutQuad));
        seq.Append(n.DoLocalRotate(new Vector3(0, 0, HammerStrike + 2f), 0.1f).SetEase(Ease.InOutSine));
        seq.AppendInterval(0.05f);
        // lifted a little as it goes, the way it is put down
        seq.Append(n.DoScale(0f, HammerPutAway).SetEase(Ease.InBack)).Join(n.DoLocalRotate(new Vector3(0, 0, HammerStrike + 20f), HammerPutAway).SetEase(Ease.InQuad));
        seq.OnComplete(HideTool, n);
    }

    /// <summary>Where the hammer's head sits from its middle when turned <paramref name="degrees"/>, for a sprite of half-size <paramref name="half"/>.</summary>
    internal static Vector2 HammerHead(Vector2 half, float degrees)
    {
        // the picture's head lies on its diagonal, a third of the way out toward the top right corner
        var local = new Vector2(0.32f * MathF.Min(half.X, half.Y), 0.32f * MathF.Min(half.X, half.Y));
        return Turn(local, degrees);
    }

    private static Vector2 Turn(Vector2 v, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector2(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
    }

    /// <summary>The spanner's size on the board, its angles (degrees) and its timing (real seconds) over one block.</summary>
    public const float SpannerScale = 0.7f;
    public const float SpannerAppears = -55f;
    /// <summary>How far the handle is drawn back as the jaw takes hold.</summary>
    public const float SpannerGrips = -30f;
    public const float SpannerTurned = 120f;
    /// <summary>When the spanner turns: the moment its block starts to turn (<see cref="TurnAway"/>).</summary>
    public const float SpannerTurns = 0.3f;
    public const float SpannerTurnTime = 0.14f;
    /// <summary>Gone before the spanner comes down on the second block, 0.5 s after the first.</summary>
    public const float SpannerGone = 0.5f;

    /// <summary>Where the jaw's middle lies from the picture's middle, in the picture's own units (a sprite of size 1).</summary>
    internal static readonly Vector2 SpannerJaw = new(0.21f, 0.21f);

    private Vector3 _spannerPivot;
    private float _spannerAngle, _spannerSize;

    /// <summary>
    /// The spanner's jaw over the block at <paramref name="at"/>: it comes down with its handle drawn back,
    /// takes hold, then turns the block hard (as the block turns away), the handle sweeping round the
    /// jaw, and shrinks away before it comes down on the next block.
    /// </summary>
    public void PlaySpanner(Vector3 at)
    {
        if (_spanner == null) return;
        var seq = StartTool(_spanner, at);
        var n = _spanner.Node;
        _spannerPivot = at;
        SpannerSize = 0f;
        SpannerAngle = SpannerAppears;
        var tweens = n.Scene.Tweens;
        const float appear = 0.12f, putAway = 0.08f;
        seq.Append(tweens.To(this, static o => ((BoosterTools)o).SpannerSize, static (o, v) => ((BoosterTools)o).SpannerSize = v, SpannerScale, appear).SetEase(Ease.OutBack))
            .Join(tweens.To(this, static o => ((BoosterTools)o).SpannerAngle, static (o, v) => ((BoosterTools)o).SpannerAngle = v, SpannerGrips, appear).SetEase(Ease.OutQuad));
        seq.Insert(SpannerTurns, tweens.To(this, static o => ((BoosterTools)o).SpannerAngle, static (o, v) => ((BoosterTools)o).SpannerAngle = v, SpannerTurned, SpannerTurnTime).SetEase(Ease.OutCubic));
        seq.Insert(SpannerGone - putAway - 0.02f, tweens.To(this, static o => ((BoosterTools)o).SpannerSize, static (o, v) => ((BoosterTools)o).SpannerSize = v, 0f, putAway).SetEase(Ease.InQuad));
        seq.OnComplete(HideTool, n);
    }

    /// <summary>The spanner's turn in degrees; it turns about its jaw, which stays over the block.</summary>
    internal float SpannerAngle
    {
        get => _spannerAngle;
        set { _spannerAngle = value; PlaceSpanner(); }
    }

    /// <summary>The spanner's scale; it grows and shrinks about its jaw.</summary>
    internal float SpannerSize
    {
        get => _spannerSize;
        set { _spannerSize = value; PlaceSpanner(); }
    }

    private void PlaceSpanner()
    {
        if (_spanner == null) return;
        var n = _spanner.Node;
        var jaw = Turn(SpannerJaw * _spanner.Size * _spannerSize, _spannerAngle);
        n.LocalScale = new Vector3(_spannerSize);
        n.LocalEulerAngles = new Vector3(0, 0, _spannerAngle);
        n.Position = _spannerPivot - new Vector3(jaw, 0f);
    }

    /// <summary>
    /// Stops the tool's previous swing and shows it at the point, unscaled and opaque, with a new
    /// real-time sequence; the sequence is recycled once it ends, so it is reached through its tool.
    /// </summary>
    private static Sequence StartTool(SpriteVisual tool, Vector3 at)
    {
        var n = tool.Node;
        n.Scene.Tweens.Kill(tool);
        n.SetActive(true);
        n.Position = at;
        n.LocalScale = Vector3.Zero;
        n.LocalRotation = Quaternion.Identity;
        tool.Alpha = 1f;
        return n.Scene.Tweens.Sequence().SetId(tool).SetUpdate(true).SetRecyclable();
    }

    private static readonly Action<object> HideTool = static o => ((Node)o).SetActive(false);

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
        n.DoLocalRotate(e + new Vector3(0, 0, 180), 0.3f).SetUpdate(true).SetRecyclable();
        n.DoScale(0f, 0.3f).SetEase(Ease.InBack).SetUpdate(true).SetRecyclable();
    }
}

/// <summary>
/// The hammer's burst: chunks of the struck block in its colour, of different sizes, that tumble and
/// fall, and a puff of dust where it stood; fewer of both with reduced motion. Back to the pool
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
            _dust.Play(DustOf(color), count: motion.Particles(Puffs), speed: 1.8f, size: 0.6f, life: 0.65f);
        }
        _playing = true;
    }

    /// <summary>A warm mid grey, the colour of plaster dust.</summary>
    private static readonly Color DustGrey = new(0.66f, 0.63f, 0.58f, 1f);

    /// <summary>
    /// The dust of a block of <paramref name="color"/>: mostly a mid grey with a little of the block in
    /// it, thin enough that the puffs, where they lie over each other, stay a haze: darker than a pale
    /// face behind it and lighter than a dark one, so it reads as dust on both and never as a light.
    /// </summary>
    internal static Color DustOf(Color color) => Color.Lerp(DustGrey, color.WithAlpha(1f), 0.25f).WithAlpha(0.24f);

    public void Update()
    {
        if (!_playing || _chunks.Count > 0 || _dust?.Count > 0) return;
        _playing = false;
        Scene.Service<ObjectPool>().Despawn(Node);
    }
}
