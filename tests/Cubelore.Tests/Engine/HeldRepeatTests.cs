using Cubelore.Engine;

namespace Cubelore.Tests.EngineTests;

/// <summary>A held direction comes again after a first delay and then at a steady rate, until it is let go.</summary>
public sealed class HeldRepeatTests
{
    private sealed class Recorder : IIntentHandler
    {
        public List<Intent> Seen { get; } = new();
        public void OnIntent(Intent intent) => Seen.Add(intent);
    }

    private static readonly object Key = "left key", Stick = "stick";

    /// <summary>Holds the intent for the frames given (the press's own frame first), at that frame rate.</summary>
    private static List<Intent> Hold(Intent intent, int frames, float fps = 60f)
    {
        var held = new HeldRepeat();
        var seen = new Recorder();
        held.Press(Key, intent);
        for (int i = 0; i < frames; i++) held.Advance(1f / fps, seen);
        return seen.Seen;
    }

    [Theory]
    // the press's frame counts nothing: the first repeat comes 24 frames (0.4 s) after it, then one every 7.5 frames
    [InlineData(24, 0)]
    [InlineData(25, 1)]
    [InlineData(32, 1)]
    [InlineData(33, 2)]
    [InlineData(61, 5)]
    public void A_held_direction_repeats_after_the_first_delay_at_eight_a_second(int frames, int repeats)
    {
        var seen = Hold(new Intent(IntentKind.ColumnLeft), frames);
        Assert.Equal(repeats, seen.Count);
        Assert.All(seen, i => Assert.Equal(new Intent(IntentKind.ColumnLeft, Repeat: true), i));
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(144f)]
    [InlineData(3f)]
    public void The_count_over_a_held_second_does_not_depend_on_the_frame_rate(float fps) =>
        Assert.Equal(5, Hold(new Intent(IntentKind.FocusNext), (int)fps + 1, fps).Count);

    [Theory]
    [InlineData(IntentKind.Shoot)]
    [InlineData(IntentKind.Pause)]
    [InlineData(IntentKind.Column)]
    public void Shooting_pressing_and_the_other_intents_do_not_repeat(IntentKind kind) =>
        Assert.Empty(Hold(new Intent(kind), 120));

    [Fact]
    public void Letting_go_stops_the_repeat_a_newer_direction_takes_over_and_other_presses_leave_it_running()
    {
        var held = new HeldRepeat();
        var seen = new Recorder();
        void Frames(int n) { for (int i = 0; i < n; i++) held.Advance(1f / 60f, seen); }

        held.Press(Key, new Intent(IntentKind.ColumnLeft));
        Frames(20);
        // the stick leaned up after the key: only up repeats, after its own delay
        held.Press(Stick, new Intent(IntentKind.Up));
        Frames(20);
        Assert.Empty(seen.Seen);
        // the key let go and a shot on the way change nothing
        held.Release(Key);
        held.Press(Key, new Intent(IntentKind.Shoot));
        Frames(14);
        Assert.Equal(new[] { IntentKind.Up, IntentKind.Up }, seen.Seen.Select(i => i.Kind));
        held.Release(Stick);
        Frames(120);
        Assert.Equal(2, seen.Seen.Count);
        Assert.False(held.IsHolding);
    }
}
