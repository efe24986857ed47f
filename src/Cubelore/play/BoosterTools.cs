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

    /// <summary>The flat booster view, a little closer to the board.</summary>
    internal static readonly Vector3 LookPosition = new(0, 0.7f, -16.5f);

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

    public void PlayHammer(Vector3 at)
    {
        var seq = StartTool(_hammer, ref _hammerSequence, at);
        if (seq == null) return;
        var n = _hammer!.Node;
        seq.Append(n.DoScale(0.5f, 0.25f)).Join(n.DoLocalRotate(new Vector3(0, 0, 30), 0.25f));
        seq.Append(n.DoLocalRotate(new Vector3(0, 0, -20), 0.1f));
        seq.Append(_hammer.DoFade(0f, 0.3f));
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
        var color = b.Index == -1 ? skins.GetInfBlock().Background : b.MeshRenderer.Color;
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

/// <summary>The hammer's burst of pieces in the struck block's colour; back to the pool once they are gone.</summary>
public sealed class HammerEffectColorHelper : Component, IUpdate
{
    // found in Awake, as the helper is added to its node
    private ParticleBurst _burst = null!;
    private bool _playing;

    protected override void Awake() => _burst = Node.GetRequired<ParticleBurst>();

    public void InitAndPlay(Color color)
    {
        _burst.Clear();
        _burst.Play(color, count: 28, speed: 7f, size: 0.24f, life: 0.7f);
        _playing = true;
    }

    public void Update()
    {
        if (!_playing || _burst.Count > 0) return;
        _playing = false;
        Scene.Service<ObjectPool>().Despawn(Node);
    }
}
