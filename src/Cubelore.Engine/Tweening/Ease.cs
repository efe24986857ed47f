namespace Cubelore.Engine.Tweening;

/// <summary>Shapes of the progress curve of a tween.</summary>
public enum Ease
{
    /// <summary>The library's default: <see cref="OutQuad"/>.</summary>
    Default,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    /// <summary>Pulls back a little before it leaves.</summary>
    InBack,
    /// <summary>Overshoots the end a little, then settles.</summary>
    OutBack,
    InOutBack,
    /// <summary>Swings between start and end, the peaks growing toward the end.</summary>
    InFlash,
    /// <summary>Swings between start and end, the dips shrinking toward the end.</summary>
    OutFlash,
    /// <summary>Swings between start and end, growing in the first half and shrinking in the second.</summary>
    InOutFlash,
    OutElastic,
    OutBounce,
}

/// <summary>How a tween with several loops plays them.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start to the end again.</summary>
    Restart,
    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo,
}

public static class EaseFunctions
{
    private const float BackOvershoot = 1.70158f;
    private const float BackInOut = BackOvershoot * 1.525f;
    /// <summary>Half-swings of the flash eases; odd so that they arrive at the end.</summary>
    private const int FlashHalfSwings = 5;

    /// <summary>
    /// The eased progress for the linear progress <paramref name="t"/> (0..1). Every ease gives exactly 0
    /// at t ≤ 0 and exactly 1 at t ≥ 1; in between, back and elastic eases leave 0..1.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // also NaN
        if (t >= 1f) return 1f;
        const float halfPi = MathF.PI / 2f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * halfPi);
            case Ease.OutSine: return MathF.Sin(t * halfPi);
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * t)) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Sq(2f * t - 2f) * ((BackInOut + 1f) * (2f * t - 2f) + BackInOut) + 2f) / 2f;
            case Ease.InFlash: return Flash(t, 0f, t);
            case Ease.OutFlash: return Flash(t, t, 1f);
            case Ease.InOutFlash: return Flash(t, MathF.Max(0f, 2f * t - 1f), MathF.Min(1f, 2f * t));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;

    /// <summary>A triangle wave 0→1→0→…→1 moved between the envelopes <paramref name="low"/> and <paramref name="high"/>.</summary>
    private static float Flash(float t, float low, float high)
    {
        float f = t * FlashHalfSwings;
        int k = (int)f;
        float u = f - k;
        float wave = (k & 1) == 0 ? u : 1f - u;
        return low + (high - low) * wave;
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
