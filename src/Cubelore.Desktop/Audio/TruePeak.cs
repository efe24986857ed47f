namespace Cubelore.Desktop.Audio;

/// <summary>
/// The level a signal reaches between its samples once a converter rebuilds the wave: each gap between two
/// samples is read at a quarter, a half and three quarters of the way by a windowed-sinc interpolator of
/// <see cref="Taps"/> samples, as true-peak meters oversample four times.
/// </summary>
public static class TruePeak
{
    /// <summary>Samples each interpolated point reads: <see cref="Before"/> up to the left one, the rest after it.</summary>
    public const int Taps = 12;
    /// <summary>How many of the taps lie at or before the left sample of the gap.</summary>
    public const int Before = 6;

    /// <summary>The three fractional points' coefficients, each over samples left − 5 … left + 6, each summing to 1.</summary>
    private static readonly double[][] Phases = Enumerable.Range(1, 3).Select(p => Kernel(p / 4.0)).ToArray();

    private static double[] Kernel(double fraction)
    {
        var h = new double[Taps];
        double sum = 0;
        for (int k = 0; k < Taps; k++)
        {
            double t = fraction - (k - (Before - 1)); // distance from tap k to the point
            double sinc = Math.Sin(Math.PI * t) / (Math.PI * t);
            double hann = 0.5 + 0.5 * Math.Cos(Math.PI * t / (Taps / 2.0));
            h[k] = sinc * hann;
            sum += h[k];
        }
        for (int k = 0; k < Taps; k++) h[k] /= sum;
        return h;
    }

    /// <summary>
    /// The largest magnitude of the sample <paramref name="window"/>[<see cref="Before"/> − 1] and of the three
    /// points between it and the next sample; <paramref name="window"/> holds <see cref="Taps"/> samples.
    /// </summary>
    public static double OfGap(ReadOnlySpan<double> window)
    {
        double peak = Math.Abs(window[Before - 1]);
        foreach (var h in Phases)
        {
            double v = 0;
            for (int k = 0; k < Taps; k++) v += h[k] * window[k];
            peak = Math.Max(peak, Math.Abs(v));
        }
        return peak;
    }

    /// <summary>The true peak of a whole signal (silence assumed around it), as a linear magnitude.</summary>
    public static double Of(ReadOnlySpan<double> x)
    {
        Span<double> window = stackalloc double[Taps];
        double peak = 0;
        for (int left = -1; left < x.Length; left++)
        {
            for (int k = 0; k < Taps; k++)
            {
                int i = left - (Before - 1) + k;
                window[k] = i >= 0 && i < x.Length ? x[i] : 0;
            }
            peak = Math.Max(peak, OfGap(window));
        }
        return peak;
    }
}
