using Cubelore.Desktop;

namespace Cubelore.Tests.Desktop;

public class AppLifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the list starts empty every time.
    /// </summary>
    private readonly List<string> _calls = new();
    private readonly AppLifecycle _life;

    public AppLifecycleTests() =>
        _life = new AppLifecycle(() => _calls.Add("background"), () => _calls.Add("foreground"), () => _calls.Add("quit"));

    [Theory]
    // the window reports its minimised flag every frame: only its changes count
    [InlineData("0 0 1 1 1 0 0", "background foreground")]
    [InlineData("1 0 1 0", "background foreground background foreground")]
    [InlineData("0 0 0", "")]
    public void Only_changes_of_the_minimised_flag_reach_the_game(string frames, string expected)
    {
        foreach (var f in frames.Split(' ')) _life.Minimised(f == "1");
        Assert.Equal(expected, string.Join(" ", _calls));
    }

    [Theory]
    // each frame: m = minimised, f = focused, u = shown but not focused
    [InlineData("f f u u f", "")] // alt-tab away and back is no return to the app
    [InlineData("u f u", "")]
    [InlineData("f m u f", "background foreground")]
    [InlineData("f m f u f", "background foreground")]
    [InlineData("f f f", "")]
    public void Only_a_restore_from_minimised_is_a_return_to_the_app_however_the_focus_comes_and_goes(string frames, string expected)
    {
        foreach (var f in frames.Split(' '))
        {
            _life.Minimised(f == "m");
            if (f != "m") _life.Focused(f == "f");
        }
        Assert.Equal(expected, string.Join(" ", _calls));
    }

    [Fact]
    public void A_script_background_is_not_undone_by_the_next_frame_of_a_showing_window()
    {
        _life.Minimised(false);
        _life.Background();
        // The flag is still false, so there is no change to report and the background call stands.
        _life.Minimised(false);
        _life.Minimised(true);  // minimising while already in the background saves nothing more
        _life.Minimised(false); // restoring brings the game back
        Assert.Equal(new[] { "background", "foreground" }, _calls);
    }

    [Fact]
    public void Every_way_of_closing_together_tells_the_game_once_and_nothing_follows()
    {
        _life.Minimised(true);
        Assert.True(_life.Quit());
        // The result tells whether this call was the one that quit.
        Assert.False(_life.Quit());
        _life.Minimised(false);
        _life.Foreground();
        _life.Background();
        Assert.Equal(new[] { "background", "quit" }, _calls);
    }
}
