/*
 * Checks the loading scene: when its loader lets the game appear, when the forced-update panel
 * holds the game back instead, and how an attached game waits behind it. Most tests build a scene
 * with Loading, settle the remote values through _remote, advance time with Run and then read the
 * loader's flags. The remote answer and the download page are both supplied in memory, so a test
 * chooses exactly when, and with what, each one arrives. xUnit creates a new instance of the class
 * for each test case, so _remote starts unfinished and _opener starts empty every time.
 */
using Cubelore.Engine;
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore.Tests.Screens;

public class SceneLoaderTests
{
    private const float Frame = 1f / 60f;
    private readonly RemoteConfig _remote = new(new MemoryLog());
    private readonly RecordingUrlOpener _opener = new();

    /// <summary>
    /// With a null page the loader keeps its own address and download function. An empty string
    /// still installs the fake download and yields an empty page, which stands for a failed
    /// download in the theory below.
    /// </summary>
    private LoadingScene Loading(string? page = null, string own = "1.2.0")
    {
        var loading = LoadingScene.Create(new MemoryLog(), _opener);
        loading.Loader.Remote = () => _remote;
        loading.Loader.OwnVersion = own;
        if (page != null)
        {
            loading.Loader.UpdatePageAddress = "https://cubelore.test/download";
            loading.Loader.DownloadUpdatePage = _ => Task.FromResult(RemoteFetchResult.Success(page));
        }
        return loading;
    }

    /// <summary>Frames of the loading scene for <paramref name="seconds"/> of real time; the version check's answer is awaited before each.</summary>
    private static void Run(LoadingScene loading, double seconds)
    {
        // The frame count is rounded up: 1.98 s gives 119 frames (about 1.983 s), and a further
        // 0.05 s gives 3, so the first test looks just before and just after 2 s.
        for (int i = 0; i < Math.Ceiling(seconds / Frame); i++)
        {
            // The check is a task that frames alone do not complete, so waiting here keeps the
            // frame count deterministic. It is null until the loader has started one, and a wait
            // that runs out after 10 s returns without throwing.
            loading.Loader.VersionCheck?.Wait(TimeSpan.FromSeconds(10));
            loading.Scene.Frame(Frame);
        }
    }

    [Fact]
    public void The_game_appears_just_after_2_s_when_the_values_came_earlier()
    {
        var loading = Loading();
        _remote.Finish(RemoteFetchResult.Success("{}"));
        Run(loading, 1.98);
        Assert.False(loading.Loader.ActivationAllowed);
        Run(loading, 0.05);
        Assert.True(loading.Loader.ActivationAllowed);
        Assert.Equal(1f, loading.Loader.ProgressBar.FillAmount);
    }

    [Fact]
    public void A_fetch_still_running_at_4_s_lets_the_game_appear_and_a_later_update_demand_is_ignored()
    {
        var loading = Loading(page: "<span class=\"htlgb\">9.9.9</span>");
        // _remote is left unfinished here, so only the 4 s limit can release the game: 3.9 s is
        // still held and 4.1 s is not.
        Run(loading, 3.9);
        Assert.False(loading.Loader.ActivationAllowed);
        Run(loading, 0.2);
        Assert.True(loading.Loader.ActivationAllowed);
        // The page offers 9.9.9 against our 1.2.0, so an update demand that came in time would
        // show the panel. Only its lateness keeps the panel away.
        _remote.Finish(RemoteFetchResult.Success("{\"ShouldForceUpdate\": true}"));
        Run(loading, 1);
        Assert.False(loading.Loader.IsForceUpdateShown);
    }

    /// <summary>
    /// The opening and closing tags need not match, because the patterns look only for the class
    /// text before the version and "&lt;/s" after it. In the fifth case 1.0 alone would count as
    /// older than 1.2.0, so the panel proves that 2.0.0 was the version compared.
    /// </summary>
    [Theory]
    [InlineData("<div class=\"htlgb\">1.2.0</span>", false)] // our own version
    [InlineData("<div class=\"htlgb\">1.1.9</span>", false)] // an older one never locks a player out
    [InlineData("<div class=\"htlgb\">1.2.1</span>", true)]
    [InlineData("<i class=\"htlgb\">1.3</s>", true)] // two digits when no three-digit version is there
    [InlineData("<i class=\"htlgb\">1.0</s><i class=\"htlgb\">2.0.0</s>", true)] // the three-digit one wins
    [InlineData("no versions here", false)]
    [InlineData("", false)] // a failed download
    public void With_an_update_demanded_only_a_newer_version_on_the_page_shows_the_panel(string page, bool panel)
    {
        var loading = Loading(page);
        _remote.Finish(RemoteFetchResult.Success("{\"ShouldForceUpdate\": true}"));
        Run(loading, 2.5);
        Assert.Equal(panel, loading.Loader.IsForceUpdateShown);
        // Panel and activation exclude each other: 2.5 s is past the 2 s minimum, so a game that
        // is still held is held by the panel.
        Assert.Equal(!panel, loading.Loader.ActivationAllowed);
        Assert.False(loading.Loader.Tick);
    }

    [Fact]
    public void The_panel_says_update_names_our_download_page_and_its_button_opens_it()
    {
        var loading = Loading("<b class=\"htlgb\">3.0.0</s>");
        _remote.Finish(RemoteFetchResult.Success("{\"ShouldForceUpdate\": true}"));
        Run(loading, 2.5);
        // The text shows the address without its scheme, while the button below must open the full
        // address.
        Assert.Equal("There is a newer version available for\ndownload! Please update the app by\nvisiting cubelore.test/download",
            loading.Loader.Content.Text);
        loading.Loader.OnUpdateClicked();
        Assert.Equal(["https://cubelore.test/download"], _opener.Opened);
    }

    [Fact]
    public void Versions_are_read_with_the_pages_patterns()
    {
        // Two-part versions are a fallback: 7.8 is dropped here because three-part versions were
        // found.
        Assert.Equal(["1.2.3", "4.5.6"], SceneLoader.FindVersions("htlgb\">1.2.3</span> x htlgb\">4.5.6</s htlgb\">7.8</s"));
        // 10.1.1 fits neither pattern because of its two-digit first part, so the fallback runs
        // and finds 7.8.
        Assert.Equal(["7.8"], SceneLoader.FindVersions("htlgb\">7.8</s htlgb\">10.1.1</s"));
        // An extra part makes a version newer, a missing one does not, and text that is no version
        // is never newer, so an unreadable page cannot lock a player out.
        Assert.True(SceneLoader.IsNewer("1.0.1", "1.0"));
        Assert.False(SceneLoader.IsNewer("1.0", "1.0.0"));
        Assert.False(SceneLoader.IsNewer("x", "1.0"));
    }

    [Fact]
    public void A_game_behind_the_loading_scene_waits_and_then_starts()
    {
        var loading = LoadingScene.Create(new MemoryLog());
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        var app = GameApp.Create(new GameHostServices { Sound = new SilentSoundOutput(new Dictionary<string, float>()), Preferences = prefs });
        loading.Attach(app);
        // Only the app is framed after Attach, so the loading time has to pass through it. 60
        // frames are 1 s, inside the 2 s minimum; the 80 that follow bring the total to about 2.33
        // s.
        for (int i = 0; i < 60; i++) app.Frame(Frame);
        Assert.True(app.IsLoading);
        Assert.Equal(Cubelore.Play.PlayState.None, app.Status.PlayState);
        for (int i = 0; i < 80; i++) app.Frame(Frame);
        Assert.False(app.IsLoading);
        Assert.Equal(Cubelore.Play.PlayState.TouchToPlay, app.Status.PlayState);
    }

    [Fact]
    public void The_update_button_presses_silently_until_the_game_is_attached_then_clicks_through_the_games_sound()
    {
        var loading = LoadingScene.Create(new MemoryLog());
        var sound = new SilentSoundOutput(SoundNames.All.ToDictionary(n => n, _ => 0.5f));
        var app = GameApp.Create(new GameHostServices { Sound = sound, Preferences = new MemoryPreferenceStore() });
        var panel = loading.Loader.ForceUpdatePanel;
        // The panel is switched on by hand, so the button can be pressed without running a version
        // check.
        panel.SetActive(true);
        loading.Scene.Frame(Frame);
        var button = panel.FindChild("UpdateButton")!;

        // Both pointer events are sent before the frame that handles them. The app's scene is
        // framed as well, because the click is looked for in the game's sound output, and the same
        // steps must serve before and after Attach.
        void PressUpdate()
        {
            var p = ScreenFixture.ScreenPointOf(button);
            loading.Scene.Input.Send(PointerKind.Down, p);
            loading.Scene.Input.Send(PointerKind.Up, p);
            loading.Scene.Frame(Frame);
            app.Scene.Frame(Frame);
        }

        PressUpdate();
        Assert.DoesNotContain(SoundNames.Button2, sound.TakePlayed());

        loading.Attach(app);
        PressUpdate();
        Assert.Contains(SoundNames.Button2, sound.TakePlayed());
    }
}
