using Cubelore.Desktop.Audio;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Tests.Desktop;

public class MasterVolumeTests
{
    [Theory]
    [InlineData(null, null, true, 0.7f)] // a first launch: moderate
    [InlineData(null, null, false, 0f)] // in the background: silent by default
    [InlineData(40, null, true, 0.4f)]
    [InlineData(40, 1, false, 0f)]
    [InlineData(40, 0, false, 0.4f)] // the player keeps it playing in the background
    [InlineData(0, null, true, 0f)]
    [InlineData(250, null, true, 1f)] // a bad stored value reads as the nearest end
    [InlineData(-5, null, true, 0f)]
    public void TheDeviceGetsTheStoredVolumeOrSilenceInTheBackground(int? volume, int? muteWhenUnfocused, bool focused, float level)
    {
        var prefs = new MemoryPreferenceStore();
        if (volume is int v) prefs.SetInt(AudioSystem.VolumeKey, v);
        if (muteWhenUnfocused is int m) prefs.SetInt(AudioSystem.MuteWhenUnfocusedKey, m);
        var applied = new List<float>();
        var master = new MasterVolume(applied.Add);

        master.Update(prefs, focused);

        Assert.Equal(new[] { level }, applied);
        if (volume is int stored) Assert.Equal(stored, prefs.GetInt(AudioSystem.VolumeKey)); // a bad value is read around, not overwritten
    }

    [Fact]
    public void LosingAndRegainingTheFocusSetsTheLevelOncePerChangeAndABadValueIsLoggedOnce()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(AudioSystem.VolumeKey, 900);
        var applied = new List<float>();
        var log = new MemoryLog();
        var master = new MasterVolume(applied.Add, log);

        foreach (bool focused in new[] { true, true, false, false, true }) master.Update(prefs, focused);
        prefs.SetInt(AudioSystem.VolumeKey, 30); // the slider moved
        master.Update(prefs, true);

        Assert.Equal(new[] { 1f, 0f, 1f, 0.3f }, applied);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
