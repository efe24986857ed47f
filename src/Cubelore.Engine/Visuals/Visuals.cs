using System.Numerics;

namespace Cubelore.Engine;

/// <summary>A box mesh with a flat colour; its size is the node's scale times <see cref="Size"/>.</summary>
public sealed class BoxVisual : Component, IColored
{
    private Color _color = Color.White;
    public Color Color { get => _color; set => SetShown(ref _color, value); }
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set => SetShown(ref _size, value); }
    /// <summary>Rounded look for the renderer: fraction of the smaller face side bevelled.</summary>
    private float _bevel = 0.12f;
    public float Bevel { get => _bevel; set => SetShown(ref _bevel, value); }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text in the world, drawn on the xy plane facing the camera.</summary>
public sealed class TextVisual : Component, IColored, IFadable
{
    private string _text = "";
    public string Text { get => _text; set => SetShown(ref _text, value ?? ""); }
    /// <summary>Font size; 10 is one world unit of line height.</summary>
    private float _fontSize = 4.85f;
    public float FontSize { get => _fontSize; set => SetShown(ref _fontSize, value); }
    private Color _color = Color.White;
    public Color Color { get => _color; set => SetShown(ref _color, value); }
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    private TextAlign _align = TextAlign.Center;
    public TextAlign Align { get => _align; set => SetShown(ref _align, value); }
    /// <summary>Draws a soft dark shadow under the text.</summary>
    private bool _shadow;
    public bool Shadow { get => _shadow; set => SetShown(ref _shadow, value); }
}

/// <summary>Procedural sprite shapes the renderer knows how to draw.</summary>
public enum SpriteShape { Rect, RoundedRect, Circle, Ring, Diamond, Star, Crown, Hand, Glow, Line, Hammer, Spanner, Heart }

/// <summary>A flat picture in the world (lanes, limit line, highlights, gems).</summary>
public sealed class SpriteVisual : Component, IColored, IFadable
{
    private SpriteShape _shape = SpriteShape.Rect;
    public SpriteShape Shape { get => _shape; set => SetShown(ref _shape, value); }
    /// <summary>Size in world units before the node's scale.</summary>
    private Vector2 _size = Vector2.One;
    public Vector2 Size { get => _size; set => SetShown(ref _size, value); }
    private Color _color = Color.White;
    public Color Color { get => _color; set => SetShown(ref _color, value); }
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    /// <summary>Later orders draw on top of earlier ones at the same depth.</summary>
    private int _sortingOrder;
    public int SortingOrder { get => _sortingOrder; set => SetShown(ref _sortingOrder, value); }
}

/// <summary>Leaves a fading ribbon behind its node while emitting.</summary>
public sealed class TrailVisual : Component, ILateUpdate
{
    public const int MaxPoints = 48;
    private readonly Vector3[] _points = new Vector3[MaxPoints];
    private readonly double[] _times = new double[MaxPoints];
    private int _start, _count;

    private bool _emitting;

    /// <summary>Whether the node's moves leave points; a trail neither emitting nor showing points rests.</summary>
    public bool Emitting
    {
        get => _emitting;
        set
        {
            _emitting = value;
            if (value) Resting = false;
        }
    }
    /// <summary>How long a point of the ribbon lives, in game seconds.</summary>
    private float _time = 0.18f;
    public float Time { get => _time; set => SetShown(ref _time, value); }
    private float _width = 0.9f;
    public float Width { get => _width; set => SetShown(ref _width, value); }
    private Color _startColor = Color.White.WithAlpha(0.8f);
    public Color StartColor { get => _startColor; set => SetShown(ref _startColor, value); }
    private Color _endColor = Color.White.WithAlpha(0f);
    public Color EndColor { get => _endColor; set => SetShown(ref _endColor, value); }

    public int PointCount => _count;
    public Vector3 Point(int i) => _points[(_start + i) % MaxPoints];
    public float PointAge(int i) => (float)(Scene.Clock.Time - _times[(_start + i) % MaxPoints]);

    public void Clear()
    {
        if (_count > 0) ShowChanged();
        _start = 0;
        _count = 0;
    }

    protected override void Awake() => Resting = !_emitting;

    public void LateUpdate()
    {
        double now = Scene.Clock.Time;
        // a ribbon's points fade with their age, so it looks different every frame it has any
        if (_count > 0) ShowChanged();
        while (_count > 0 && now - _times[_start] > Time) { _start = (_start + 1) % MaxPoints; _count--; }
        if (!_emitting)
        {
            // nothing to age and nothing to add until it emits again
            if (_count == 0) Resting = true;
            return;
        }
        var p = Node.Position;
        if (_count > 0 && Vector3.DistanceSquared(Point(_count - 1), p) < 1e-6f) return;
        if (_count == MaxPoints) { _start = (_start + 1) % MaxPoints; _count--; }
        int idx = (_start + _count) % MaxPoints;
        _points[idx] = p; _times[idx] = now; _count++;
    }
}

/// <summary>How the particles of a burst look.</summary>
public enum ParticleLook
{
    /// <summary>Flat squares that turn over as they fly (shards, confetti).</summary>
    Flat,
    /// <summary>Small cubes lit like the blocks, tumbling about their own axes (the pieces of a broken block).</summary>
    Chunk,
    /// <summary>Soft round puffs that swell as they fade (dust).</summary>
    Puff,
}

/// <summary>A burst of small pieces that fly out, fall and fade (hammer hits, merges, confetti).</summary>
public sealed class ParticleBurst : Component, IUpdate
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Spin;
        /// <summary>The axis a chunk tumbles about (unit length; unused by the other looks).</summary>
        public Vector3 Axis;
        public Color Color;
    }

    /// <summary>What the particles look like; set once, when the burst is made.</summary>
    public ParticleLook Look { get; init; }
    /// <summary>How far particle sizes spread about the size asked for: 0.8 gives 0.6 to 1.4 times it.</summary>
    public float SizeSpread { get; init; } = 0.8f;

    private readonly Particle[] _particles = new Particle[96];
    private int _count;

    public int Count => _count;
    public ref readonly Particle Get(int i) => ref _particles[i];
    public float Gravity { get; set; } = -14f;
    /// <summary>Air drag: the share of its speed a particle loses each second (0: none), so light pieces drift down slowly.</summary>
    public float Drag { get; set; }
    /// <summary>How far (units a second) a particle sways from side to side as it falls, like a scrap of paper.</summary>
    public float Sway { get; set; }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        if (_count > 0) ShowChanged();
        _count = 0;
    }

    public bool RealTime { get; set; }

    /// <summary>Where the particles draw their directions and sizes; the scene's decoration source when not set.</summary>
    public Random? Random { get; set; }

    /// <summary>Emits <paramref name="count"/> particles at the node's position.</summary>
    public void Play(Color color, int count = 24, float speed = 6f, float size = 0.22f, float life = 0.6f, bool multicolor = false)
    {
        var rnd = Random ?? Scene.DecorationRandom;
        var origin = Node.Position;
        ShowChanged();
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            float a = (float)(rnd.NextDouble() * Math.PI * 2);
            float s = speed * (0.4f + 0.6f * (float)rnd.NextDouble());
            var c = multicolor ? Palette[rnd.Next(Palette.Length)] : color;
            ref var p = ref _particles[_count++];
            p = new Particle
            {
                Position = origin,
                Velocity = new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s + speed * 0.4f, 0),
                Life = life * (0.7f + 0.6f * (float)rnd.NextDouble()),
                Size = size * (1f - SizeSpread / 2f + SizeSpread * (float)rnd.NextDouble()),
                Spin = (float)rnd.NextDouble() * 6f,
                Axis = Vector3.UnitZ,
                Color = c,
            };
            if (Look != ParticleLook.Chunk) continue;
            // a chunk tumbles about an axis of its own and some come a little toward the viewer
            var axis = new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f);
            if (axis.LengthSquared() > 1e-4f) p.Axis = Vector3.Normalize(axis);
            p.Velocity.Z = -0.3f * s * (float)rnd.NextDouble();
        }
    }

    private static readonly Color[] Palette =
    {
        Color.Hex("#FF5A5F"), Color.Hex("#FFC93C"), Color.Hex("#4CD6A0"), Color.Hex("#3FA9F5"), Color.Hex("#B388FF"), Color.Hex("#FF8A3D"),
    };

    public void Update()
    {
        float dt = RealTime ? Scene.Clock.UnscaledDeltaTime : Scene.Clock.DeltaTime;
        if (_count == 0 || dt <= 0) return;
        ShowChanged();
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            p.Velocity.Y += Gravity * dt;
            if (Drag > 0f) p.Velocity *= MathF.Max(0f, 1f - Drag * dt);
            p.Position += p.Velocity * dt;
            if (Sway > 0f) p.Position.X += MathF.Sin(p.Age * 3f + p.Spin) * Sway * dt;
            if (p.Age >= p.Life) { _particles[i] = _particles[--_count]; i--; }
        }
    }
}
