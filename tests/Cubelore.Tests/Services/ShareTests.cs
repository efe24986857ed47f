/*
 * Checks what sharing a text or a picture leaves behind: clipboard entries, PNG files, opened
 * folders, a stored time, unlocked skins and share records. A test starts a game with menus,
 * usually with a fake renderer, a fixed clock and folders under a temporary directory, then shares
 * through ShareController or by pressing a popup's button. The controller gets its PNG bytes from
 * the renderer, and the fake notes what was asked for and which buttons were active at that
 * moment. TakeShared empties the list of records, so each call returns just what was shared since
 * the last one.
 */
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Screens;
using Cubelore.Services;
using Cubelore.Tests.Screens;
using static Cubelore.Tests.Screens.MenuFixture;

namespace Cubelore.Tests.Services;

/// <summary>Stands in for the window's renderer: a few fixed bytes per picture, and the sizes asked for.</summary>
internal sealed class FakePictureRenderer : IPictureRenderer
{
    /// <summary>
    /// The scene is kept with the sizes so that a test can tell whether the game's own scene was
    /// drawn.
    /// </summary>
    public List<(int Width, int Height, PictureArea? Area, Scene Scene)> Drawn { get; } = new();
    /// <summary>The active buttons of the scene as it was drawn.</summary>
    public List<Node[]> ButtonsDrawn { get; } = new();

    public byte[]? RenderPng(Scene scene, int width, int height, PictureArea? area)
    {
        Drawn.Add((width, height, area, scene));
        var buttons = new List<UiButton>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(buttons);
        // The list is fixed at the moment of drawing. The popup's buttons are switched back on
        // after the picture, so a query evaluated later would wrongly count them as drawn.
        ButtonsDrawn.Add(buttons.Where(b => b.Node.ActiveInHierarchy).Select(b => b.Node).ToArray());
        // Seven bytes that begin like a PNG but hold no picture. They are enough for a file to be
        // written, and so few that the log gives the size as 0Kb.
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
    }
}

public sealed class ShareTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-share-").FullName;
    private readonly FakePictureRenderer _pictures = new();
    private readonly ManualUtcClock _clock = new(new DateTime(2026, 7, 8, 9, 10, 11));

    /// <summary>
    /// xUnit calls this after each test case. Folder attributes are reset first because a read-only
    /// folder can block the deletion, and an I/O or access error is swallowed so that leftovers in
    /// the temporary directory do not fail a test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            foreach (var d in Directory.GetDirectories(_dir, "*", SearchOption.AllDirectories)) File.SetAttributes(d, FileAttributes.Normal);
            Directory.Delete(_dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Only the directory above this one exists at the start; this folder and the pictures folder
    /// are not made by the tests.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");
    private string Kept => Path.Combine(_dir, "pictures", "Cubelore");

    private TestGame Start(string? picturesFolder = null) =>
        MenuFixture.WithMenus(TestGame.Start(host: new TestHost(Clock: _clock, Pictures: _pictures, Paths: new SharePaths(Data, picturesFolder ?? Kept))));

    private static ShareController Share(TestGame t) => t.Scene.Service<ShareController>();
    private static RecordingClipboard Clipboard(TestGame t) => (RecordingClipboard)t.Scene.Service<IClipboard>();

    [Theory]
    [InlineData(1234567, "1,234,567")]
    [InlineData(999999, "999999")]
    [InlineData(0, "0")]
    public void Card_numbers_are_grouped_only_above_999999(double value, string text) => Assert.Equal(text, ShareController.NumberText(value));

    /// <summary>
    /// The smaller unit is cut off, not rounded: 3725 seconds are 1 hour, 2 minutes and 5 seconds
    /// and give 1h2m, while 59.9 seconds give 0m59s. A zero part is still written, as in 2h0m.
    /// </summary>
    [Theory]
    [InlineData(3725, "1h2m")]
    [InlineData(125, "2m5s")]
    [InlineData(59.9, "0m59s")]
    [InlineData(7200, "2h0m")]
    public void A_games_length_is_hours_and_minutes_from_an_hour_on_else_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, ShareController.DurationText(seconds));

    [Theory]
    [InlineData(GameMode.Classic, "Classic")]
    [InlineData(GameMode.Time, "Time Rush")]
    public void A_score_card_names_the_mode_as_the_game_does(GameMode mode, string text)
    {
        var t = Start();
        // A started game is already in Classic mode, so only the other mode needs a switch.
        if (mode != GameMode.Classic) t.Driver.SwitchMode(mode);
        var card = t.Scene.Service<ShareCards>().ScoreCard(gameOver: true);
        Assert.Equal(text, card.Find("TxtGamemode")!.GetRequired<UiText>().Text);
    }

    [Fact]
    public void A_text_share_copies_the_hashtag_and_store_page_and_counts_as_leaving_the_game()
    {
        var t = Start();
        var leaving = new List<bool>();
        Share(t).Shared += (_, leaves) => leaving.Add(leaves);
        // The picture test below makes the same call before sharing and ends with SessionFlag
        // false, so the true expected here comes from the text share.
        t.Scene.Service<GameEventLog>().CountNextVisit();
        Share(t).Share(true);
        string text = "#cubelore3d https://cubelore.games/";
        Assert.Equal([text], Clipboard(t).Copied);
        Assert.True(t.Scene.Service<GameEventLog>().SessionFlag);
        Assert.Equal([true], leaving);
        Assert.Equal([new ShareRecord("text", null, text)], t.App.Status.TakeShared());
        // The time is stored for picture shares alone; a text share must leave the key unset.
        Assert.False(t.Scene.Service<IPreferenceStore>().HasKey(ShareController.FreeCoinTimeKey));
    }

    [Fact]
    public void A_score_card_is_saved_as_screenshot_png_and_a_dated_copy_whose_folder_opens_and_the_time_is_stored()
    {
        var t = Start();
        Open(t, "End");
        t.Scene.Service<GameEventLog>().CountNextVisit();
        Press(t, "End", "OnShareCardClicked");

        Assert.Equal((ShareController.CardWidth, ShareController.CardHeight), (_pictures.Drawn[0].Width, _pictures.Drawn[0].Height));
        Assert.True(File.Exists(Path.Combine(Data, "screenshot.png")));
        // The name is built from the fixed clock, 2026-07-08 at 09:10:11. This dated copy, not
        // screenshot.png, is the path that goes to the clipboard.
        string kept = Path.Combine(Kept, "cubelore-20260708-091011.png");
        Assert.True(File.Exists(kept));
        Assert.Equal([kept], Clipboard(t).Copied);
        Assert.Equal([Kept], Opener(t).TakeOpened());
        Assert.False(t.Scene.Service<GameEventLog>().SessionFlag);
        Assert.Equal(Cubelore.Progress.EventStamp.ToText(_clock.UtcNow), t.Scene.Service<IPreferenceStore>().GetString(ShareController.FreeCoinTimeKey));
        Assert.Contains(t.Log.Lines, l => l.Message == "0Kb was saved as: " + Path.Combine(Data, "screenshot.png"));

        // a second picture in the same second gets its own name; the latest picture is replaced
        Share(t).CaptureAndShare();
        // The clock has not moved since the first share, so the time stamp is the same and the
        // suffix keeps the first copy from being overwritten.
        Assert.True(File.Exists(Path.Combine(Kept, "cubelore-20260708-091011-2.png")));
        Assert.Equal(2, t.App.Status.TakeShared().Count(s => s.Kind == "picture"));
    }

    [Fact]
    public void The_records_share_cuts_the_records_card_from_the_game_drawn_at_full_size()
    {
        var t = Start();
        Open(t, "Home");
        Open(t, "Record");
        Press(t, "Record", "OnShareClicked");
        var drawn = Assert.Single(_pictures.Drawn);
        // The records picture is a cut from the running game's scene, so whatever is active there
        // would show up in it.
        Assert.Same(t.Scene, drawn.Scene);
        Assert.Equal(new PictureArea(70, 290, 1300, 1960), drawn.Area);
        // the popup's own buttons stay out of its picture and come back after it
        var shareButton = Button(t, "Record", "OnShareClicked").Node;
        // The button is compared as the same node object: inactive while the renderer ran, active
        // again once the share has returned.
        Assert.DoesNotContain(shareButton, _pictures.ButtonsDrawn[0]);
        Assert.True(shareButton.ActiveInHierarchy);
        Assert.Single(t.App.Status.TakeShared());
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_written_gives_one_warning_and_the_share_still_completes()
    {
        // a file where the folder should be cannot be made into a folder, even by root
        var blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "");
        var t = Start(Path.Combine(blocker, "Cubelore"));
        string shareSkin = t.Scene.Service<Cubelore.Progress.SkinManager>().Skins[^1].ID;
        t.Scene.Service<RemoteConfig>().Set(RemoteConfig.FreeSkinShareKey, shareSkin);
        // Guards the last check of this test: if the skin were unlocked from the start, finding it
        // unlocked after the share would prove nothing.
        Assert.False(t.Scene.Service<Cubelore.Progress.GameData>().IsSkinUnlocked(shareSkin));

        Share(t).LayoutAndCapture(true);
        // The second capture meets the same blocked folder, yet the log must still hold a single
        // warning, so the warning is given once and not per picture.
        Share(t).LayoutAndCapture(false);
        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("picture"));
        Assert.True(File.Exists(Path.Combine(Data, "screenshot.png")));
        // Without a dated copy the clipboard falls back to the picture in the data folder, and no
        // folder is opened.
        Assert.Equal(Path.Combine(Data, "screenshot.png"), Clipboard(t).Copied[^1]);
        Assert.Empty(Opener(t).TakeOpened());
        Assert.True(t.Scene.Service<IPreferenceStore>().HasKey(ShareController.FreeCoinTimeKey));
        Assert.True(t.Scene.Service<Cubelore.Progress.GameData>().IsSkinUnlocked(shareSkin));
    }

    [Fact]
    public void Without_a_renderer_a_picture_share_draws_nothing_and_still_stores_the_time_and_a_text_share_unlocks_no_skin()
    {
        // No host services are passed in, so the game has no picture renderer.
        var t = MenuFixture.WithMenus(TestGame.Start());
        string shareSkin = t.Scene.Service<Cubelore.Progress.SkinManager>().Skins[^1].ID;
        t.Scene.Service<RemoteConfig>().Set(RemoteConfig.FreeSkinShareKey, shareSkin);
        Share(t).Share(false);
        Assert.False(t.Scene.Service<Cubelore.Progress.GameData>().IsSkinUnlocked(shareSkin));
        // Throws away the record of the text share, so that the next call returns the picture
        // share alone.
        t.App.Status.TakeShared();
        Share(t).LayoutAndCapture(true);
        // Nothing was drawn, so the record has neither a path nor a text, but the share still
        // counts as done.
        Assert.Equal([new ShareRecord("picture", null, null)], t.App.Status.TakeShared());
        Assert.True(t.Scene.Service<IPreferenceStore>().HasKey(ShareController.FreeCoinTimeKey));
        Assert.DoesNotContain(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("picture"));
    }
}
