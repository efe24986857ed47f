using Cubelore.Desktop.Audio;
using Cubelore.Tests.Screens;
using static Cubelore.Tests.Daily.DailyFixture;

namespace Cubelore.Tests.Desktop;

/// <summary>Overlaps as the game really plays them, recorded frame by frame, summed by the window's mixer.</summary>
public class PlayedOverlapTests
{
    private const int Rate = SoundSynth.SampleRate;

    /// <summary>
    /// Every sound the game asks for over the given seconds, with its time: <paramref name="beforeFrame"/> runs
    /// before each frame (given its number), and what it and the frame play are taken after the frame.
    /// </summary>
    private static List<(double At, string Sound, float Volume, float Pitch)> Record(TestGame t, Action<int> beforeFrame, double seconds)
    {
        var heard = new List<(double, string, float, float)>();
        double start = t.Scene.Clock.RealTime;
        t.Sound.TakePlayed();
        for (int f = 0; f < seconds * 60; f++)
        {
            double at = t.Scene.Clock.RealTime - start;
            beforeFrame(f);
            t.Driver.Frames(1);
            foreach (var c in t.Sound.Calls) heard.Add((at, c.Name, c.Volume, c.Pitch));
            t.Sound.TakePlayed();
        }
        return heard;
    }

    private static ClipMeasure Mixed(IReadOnlyList<(double At, string Sound, float Volume, float Pitch)> heard, bool limit)
    {
        var mixer = SoundMixer.ForAllEffects(limit);
        double end = heard.Max(h => h.At + SynthClips.Lengths[h.Sound] / h.Pitch) + 0.2;
        var output = new double[(int)(end * Rate)];
        var block = new float[64];
        int next = 0;
        for (int at = 0; at < output.Length; at += block.Length)
        {
            for (; next < heard.Count && heard[next].At * Rate < at + block.Length; next++)
                mixer.Play(heard[next].Sound, heard[next].Volume, heard[next].Pitch);
            mixer.Render(block);
            for (int i = 0; i < block.Length && at + i < output.Length; i++) output[at + i] = block[i];
        }
        return SoundMeter.Measure(output, Rate);
    }

    [Fact]
    public void AFastShotBurstStaysUnderMinusOneDecibel()
    {
        var t = TestGame.Start();
        // the pointer pressed and released every frame across the columns: a shot whenever the game takes one
        var heard = Record(t, f =>
        {
            t.Driver.Down(f * 2 % 5);
            t.Driver.Up(f * 2 % 5);
        }, 4);
        Assert.True(heard.Count(h => h.Sound == "Shoot") >= 8, string.Join(",", heard.Select(h => h.Sound)));

        Assert.True(Mixed(heard, limit: false).TruePeakDb > 0, "the shots' sounds do not pass full scale unlimited");
        var limited = Mixed(heard, limit: true);
        Assert.True(limited.TruePeakDb <= -1, $"the burst reaches {limited.TruePeakDb:F2} dBFS true peak");
    }

    [Fact]
    public void AQuickDailyRewardClaimStaysUnderMinusOneDecibel()
    {
        var (t, _) = Start();
        RewardFixture.Open(t, "Pause");
        // the daily reward opens with its chord and is claimed half a second later, as its counter bursts and gems fly
        var heard = Record(t, f =>
        {
            if (f == 0) MenuFixture.Press(t, "Pause", "OnDailyRewardClicked");
            if (f == 30) MenuFixture.Press(t, "DailyReward", "OnClaimClick");
        }, 3);
        Assert.Contains(heard, h => h.Sound == "Sound -004");
        Assert.Contains(heard, h => h.Sound == "Diamond2");

        Assert.True(Mixed(heard, limit: false).TruePeakDb > -1, "the claim's sounds do not overlap enough to test the limiter");
        var limited = Mixed(heard, limit: true);
        Assert.True(limited.TruePeakDb <= -1, $"the claim reaches {limited.TruePeakDb:F2} dBFS true peak");
    }
}
