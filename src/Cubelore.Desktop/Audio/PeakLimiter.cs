namespace Cubelore.Desktop.Audio;

/// <summary>
/// A look-ahead true-peak limiter for the summed output. It reads the level between samples
/// (<see cref="TruePeak"/>), and where that passes <see cref="Ceiling"/> it lowers the gain smoothly over
/// <see cref="LookaheadSeconds"/> before the peak arrives (the signal is delayed by as much), holds it through
/// the peak and lets it back up over <see cref="ReleaseSeconds"/>. Below the ceiling the gain is exactly 1: a
/// lone clip passes untouched, only delayed by <see cref="Latency"/> samples. Processing allocates nothing.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>The highest true peak let through: −1.2 dBFS, a little under −1 dBFS for the converter's own error.</summary>
    public const double Ceiling = 0.871;
    public const double LookaheadSeconds = 0.002;
    public const double ReleaseSeconds = 0.08;

    private readonly int _hold;          // lookahead in samples: the gain ramps down over this many
    private readonly double _release;    // share of the way back to 1 the gain climbs each sample
    private readonly double[] _detector = new double[TruePeak.Taps]; // the latest input, oldest first
    private readonly double[] _delay;    // input waiting for its gain
    private int _delayAt;
    // the smallest wanted gain over the hold window, as a queue of (sample number, gain) rising from its head
    private readonly long[] _minAt;
    private readonly double[] _minGain;
    private int _minHead, _minCount;
    private long _sample;
    private double _released = 1;
    // the box average that turns the held gain into a ramp
    private readonly double[] _ramp;
    private int _rampAt;
    private double _rampSum;

    public PeakLimiter(int sampleRate)
    {
        _hold = Math.Max(1, (int)Math.Round(LookaheadSeconds * sampleRate));
        _release = 1 - Math.Exp(-1.0 / (ReleaseSeconds * sampleRate));
        _minAt = new long[_hold + 2];
        _minGain = new double[_hold + 2];
        _ramp = new double[_hold];
        Latency = TruePeak.Taps - TruePeak.Before + _hold - 1;
        _delay = new double[Latency];
        Reset();
    }

    /// <summary>How many samples the output lags its input.</summary>
    public int Latency { get; }

    /// <summary>The gain applied to the sample that came out last (1 while nothing is limited).</summary>
    public double Gain { get; private set; } = 1;

    /// <summary>Forgets everything heard: silence in the delay and the gain back at 1.</summary>
    public void Reset()
    {
        Array.Clear(_detector);
        Array.Clear(_delay);
        _delayAt = 0;
        _minHead = _minCount = 0;
        _sample = 0;
        _released = 1;
        Array.Fill(_ramp, 1.0);
        _rampAt = 0;
        _rampSum = _hold;
        Gain = 1;
    }

    /// <summary>Limits the buffer in place (the output runs <see cref="Latency"/> samples behind the input).</summary>
    public void Process(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (float)Next(buffer[i]);
    }

    private double Next(double input)
    {
        // the detector judges the gap that has its full window of samples around it now
        Array.Copy(_detector, 1, _detector, 0, TruePeak.Taps - 1);
        _detector[TruePeak.Taps - 1] = input;
        double peak = TruePeak.OfGap(_detector);
        double wanted = peak > Ceiling ? Ceiling / peak : 1;

        // hold: the smallest wanted gain of the last hold + 1 samples, so both samples of a gap get it
        long now = _sample++;
        while (_minCount > 0 && _minGain[(_minHead + _minCount - 1) % _minGain.Length] >= wanted) _minCount--;
        _minAt[(_minHead + _minCount) % _minAt.Length] = now;
        _minGain[(_minHead + _minCount) % _minGain.Length] = wanted;
        _minCount++;
        while (_minAt[_minHead] < now - _hold) { _minHead = (_minHead + 1) % _minAt.Length; _minCount--; }
        double held = _minGain[_minHead];

        // release: straight down, slowly back up, the last ten-thousandth in one go
        _released = held < _released ? held : _released + (held - _released) * _release;
        if (held - _released < 1e-4) _released = held;

        // the ramp: the average of the last hold samples, reaching the held gain as the peak comes out
        _rampSum += _released - _ramp[_rampAt];
        _ramp[_rampAt] = _released;
        _rampAt = (_rampAt + 1) % _hold;
        double gain = Math.Min(1, _rampSum / _hold);
        if (_released == 1 && gain > 0.9999) gain = 1; // no drift from the running sum once all is clear

        double delayed = _delay[_delayAt];
        _delay[_delayAt] = input;
        _delayAt = (_delayAt + 1) % _delay.Length;
        Gain = gain;
        return delayed * gain;
    }
}
