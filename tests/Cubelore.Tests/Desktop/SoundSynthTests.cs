/*
 * Holds the synthesised sound effects to a fixed list of names, and checks the outputs that play
 * them. The list drives one theory case per effect, which renders the samples and compares their
 * length with the table in SynthClips. Other tests measure pitch across the match series and pass
 * a rendered clip through Raylib's own WAV reader. The silent outputs are checked for what they
 * record, since they stand where a real audio device would be.
 */
using Cubelore.Desktop.Audio;
using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Tests.Desktop;

public class SoundSynthTests
{
    // The names the game asks for, written out independently of the synthesiser's own table.
    private static readonly string[] GameEffectNames =
    {
        "AdBreak", "Big Bonus", "Booster_Choosed", "BuyDiamond", "Button2", "ButtonGameOver", "ClockEnd",
        "ConfettiCannons", "Diamond2", "Diamond_Appear", "Ding1", "Disappear", "DisappearINF", "Double",
        "Hammer", "Merge_Diamond", "Mystery", "Notification Sound 12", "PopUpDouble", "Put", "Score", "Select",
        "Shine", "Shoot", "Sound -003", "Sound -004", "Spanner", "Successful", "TapToPlay", "areablaster",
        "match_1", "match_2", "match_3", "match_4", "match_5", "match_6", "match_7", "match_8", "match_9", "match_10",
        "match_11", "ui_decline", "warning2",
    };

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var n in GameEffectNames) data.Add(n);
        return data;
    }

    [Fact]
    public void EveryGameEffectHasARecipeAndNothingElseDoes()
    {
        // Sorting both sides makes order irrelevant, while a missing, extra or repeated name still
        // fails.
        Assert.Equal(GameEffectNames.OrderBy(n => n, StringComparer.Ordinal),
            SoundSynth.EffectNames.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EffectIsShortCleanAndRepeatable(string name)
    {
        short[] s = SoundSynth.Render(name);

        double seconds = s.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.05, 1.4);

        // Both ends ease in and out of silence, so starting or cutting a clip does not click.
        const int edge = 10;
        // 2% of 32767 is 655.34, cut to 655, so the ten samples at either end must lie within -655
        // to 655.
        int limit = (int)(0.02 * short.MaxValue);
        // Widening to int first matters because Math.Abs on a short of -32768 throws an overflow
        // exception.
        Assert.All(s.Take(edge), v => Assert.InRange(Math.Abs((int)v), 0, limit));
        Assert.All(s.Skip(s.Length - edge), v => Assert.InRange(Math.Abs((int)v), 0, limit));

        // Noise is seeded: the same clip every time, in every process.
        Assert.Equal(s, SoundSynth.Render(name));
        // The table's lengths are floats, so they are compared with the computed double to four
        // decimals only.
        Assert.Equal(seconds, SynthClips.Lengths[name], 4);
    }

    [Theory]
    [InlineData("_match_1")]
    [InlineData("match_12")]
    [InlineData("shoot")]
    [InlineData("")]
    public void UnknownNameIsRefused(string name)
    {
        // Names are matched by case: "shoot" is refused although "Shoot" exists.
        Assert.Throws<ArgumentException>(() => SoundSynth.Render(name));
        Assert.False(SynthClips.CreateSilentOutput().HasClip(name));
    }

    [Fact]
    public void MatchSeriesRisesInPitchStepByStep()
    {
        var pitches = Enumerable.Range(1, 11)
            .Select(i => SoundMeter.DominantFrequency(SoundSynth.Render($"match_{i}"), SoundSynth.SampleRate)).ToArray();
        // Each step must rise by more than 5%, a little under a semitone (about 5.9%). After 440
        // Hz, for example, the next clip must lie above 462 Hz.
        for (int i = 1; i < pitches.Length; i++)
            Assert.True(pitches[i] > pitches[i - 1] * 1.05,
                $"match_{i + 1} ({pitches[i]:F0} Hz) is not above match_{i} ({pitches[i - 1]:F0} Hz)");
    }

    [Fact]
    public void RaylibReadsTheWaveImageAsMono16()
    {
        short[] samples = SoundSynth.Render("Put");
        // LoadWaveFromMemory allocates native memory that the garbage collector does not free,
        // hence the unload in the finally block.
        Wave wave = Raylib.LoadWaveFromMemory(".wav", WavFile.Mono16(samples, SoundSynth.SampleRate));
        try
        {
            Assert.True(Raylib.IsWaveValid(wave));
            Assert.Equal((uint)samples.Length, wave.SampleCount);
            Assert.Equal((uint)SoundSynth.SampleRate, wave.SampleRate);
            Assert.Equal(1u, wave.Channels);
            Assert.Equal(16u, wave.SampleSize);
        }
        finally { Raylib.UnloadWave(wave); }
    }

    [Fact]
    public void RaylibAudioWithoutADeviceKnowsTheClipsAndPlaysSilently()
    {
        using var audio = new RaylibAudio(openDevice: false);
        Assert.False(audio.DeviceReady);
        Assert.True(audio.HasClip("Shoot"));
        Assert.Equal(SynthClips.Lengths["Shoot"], audio.ClipLength("Shoot"));
        Assert.Equal(0f, audio.ClipLength("_match_1"));
        audio.Play("Shoot", 1f, 1f);
        // An unknown name must pass without an exception, even with no device open.
        audio.Play("_match_1", 0.8f, 1f);
    }
}

public class SilentSoundOutputTests
{
    [Fact]
    public void RecordsEveryRequestInOrderAndTakeClears()
    {
        var output = new SilentSoundOutput(new Dictionary<string, float> { ["Put"] = 0.14f, ["Shoot"] = 0.2f });

        output.Play("Shoot", 1f, 1f);
        output.Play("_match_1", 0.8f, 1f); // no such clip: still recorded as asked for
        output.Play("Put", 1f, 1.2f);

        Assert.Equal(new[] { "Shoot", "_match_1", "Put" }, output.Played);
        Assert.Equal(new PlayedSound("_match_1", 0.8f, 1f), output.Calls[1]);
        Assert.True(output.HasClip("Put"));
        Assert.False(output.HasClip("_match_1"));
        Assert.Equal(0.14f, output.ClipLength("Put"));
        Assert.Equal(0f, output.ClipLength("_match_1"));

        // TakePlayed hands back the names and empties both Played and Calls, and recording carries
        // on afterwards.
        Assert.Equal(new[] { "Shoot", "_match_1", "Put" }, output.TakePlayed());
        Assert.Empty(output.Played);
        Assert.Empty(output.Calls);
        output.Play("Put", 1f, 1f);
        Assert.Equal(new[] { "Put" }, output.TakePlayed());
    }

    [Fact]
    public void EachSynthSilentOutputKeepsItsOwnRecord()
    {
        var a = SynthClips.CreateSilentOutput();
        var b = SynthClips.CreateSilentOutput();
        a.Play("Hammer", 1f, 1f);
        Assert.Equal(new[] { "Hammer" }, a.Played);
        Assert.Empty(b.Played);
        // Equal counts, together with the lookup of every effect name below, leave no room for a
        // stray entry in the length table.
        Assert.Equal(SoundSynth.EffectNames.Count, SynthClips.Lengths.Count);
        Assert.All(SoundSynth.EffectNames, n => Assert.True(b.HasClip(n)));
    }
}
