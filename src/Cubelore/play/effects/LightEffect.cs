using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Play.Effects;

/// <summary>
/// A sparkle that lives on its own: at the end of every loop it jumps to a random point near where
/// it was placed, grows to a random share of its size and shrinks away again. Counts real time, and
/// works out its look from its own clock each frame (nothing is allocated while it twinkles).
/// Works on a UI rectangle (its anchored position) or on a world node (its local position). The
/// <see cref="LightGroup"/> above it ticks it every frame while the group is shown.
/// </summary>
public sealed class LightEffect : Component
{
    /// <summary>How far from its place a jump may land (canvas units for UI, world units otherwise).</summary>
    public float RandomRange { get; init; } = 50f;
    public float MinSize { get; init; } = 0.5f;
    public float MaxSize { get; init; } = 1f;
    /// <summary>Seconds to grow, and again to shrink.</summary>
    public float Duration { get; init; } = 0.7f;
    public float LoopTime { get; init; } = 2f;

    private RectTransform? _rect;
    private bool _ready;
    private Vector2 _homeAnchored;
    private Vector3 _homeLocal;
    private Vector3 _size;
    private float _loop, _time, _factor;
    private bool _shown;

    /// <summary>The loop length this light drew, between <see cref="LoopTime"/> and 1.5 times it.</summary>
    public float LoopLength => _loop;

    // taken in Prepare, on the first start or the first use, whichever comes first
    private Random _random = null!;

    protected override void Start() => Prepare();

    private void Prepare()
    {
        if (_ready) return;
        _ready = true;
        // never the game's own random source: twinkling must not change the game
        _random = Scene.GetService<DecorRandom>()?.Random ?? new Random(DecorRandom.Seed);
        var rnd = _random;
        _loop = LoopTime * (1f + 0.5f * (float)rnd.NextDouble());
        _time = _loop * (float)rnd.NextDouble();
        _rect = Node.GetComponent<RectTransform>();
        if (_rect != null) _homeAnchored = _rect.AnchoredPosition;
        _homeLocal = Node.LocalPosition;
        _size = Node.LocalScale;
        Node.LocalScale = Vector3.Zero;
    }

    /// <summary>Advances the light by <paramref name="dt"/> seconds of real time.</summary>
    public void Tick(float dt)
    {
        Prepare();
        if (_loop <= 0f) return;
        _time += dt;
        if (_time >= _loop)
        {
            _time %= _loop;
            Jump();
        }
        if (!_shown) return;
        float d = MathF.Max(1e-3f, Duration);
        float grow = _time < d ? EaseFunctions.Evaluate(Ease.OutSine, _time / d)
                   : _time < 2 * d ? 1f - EaseFunctions.Evaluate(Ease.InSine, (_time - d) / d)
                   : 0f;
        Node.LocalScale = _size * (_factor * grow);
    }

    private void Jump()
    {
        var rnd = _random;
        float angle = (float)(rnd.NextDouble() * Math.PI * 2);
        float reach = RandomRange * MathF.Sqrt((float)rnd.NextDouble());
        var offset = new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach);
        if (_rect != null) _rect.AnchoredPosition = _homeAnchored + offset;
        else Node.LocalPosition = _homeLocal + new Vector3(offset, 0f);
        _factor = MinSize + (MaxSize - MinSize) * (float)rnd.NextDouble();
        _shown = true;
    }
}
