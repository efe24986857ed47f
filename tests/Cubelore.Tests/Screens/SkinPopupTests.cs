/*
 * Plays the skin popup inside a running test game and checks both what the cells show and what is
 * stored: prices, buying, using, scrolling, the skin restored at start and the skin won by
 * sharing. The popup tests mostly begin with Opened, which starts the game, offers a price list
 * and opens ChooseSkin; they then press cell buttons through Press and compare State strings,
 * GameData and the screen stack. Popups open and close over time, so a test waits
 * MenuFixture.Settle before it reads the stack after a press. Tests that need no popup start the
 * game directly and ask SkinManager.
 */
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore.Tests.Screens;

public class SkinPopupTests
{
    private static SkinManager Skins(TestGame t) => t.Scene.Service<SkinManager>();
    private static SkinPopup Popup(TestGame t) => MenuFixture.Popup<SkinPopup>(t, "ChooseSkin");
    private static SkinCell Cell(TestGame t, string id) => Popup(t).CellOf(id)!;

    /// <summary>A game with its menus and diamonds, the given prices arriving after start (unless the reader refuses them), and the skin popup open.</summary>
    private static TestGame Opened(string prices = "", int diamonds = 0, IPreferenceStore? prefs = null)
    {
        var t = MenuFixture.Start(diamonds, prefs);
        // The list has to arrive before the popup opens, so the cells are already priced from it
        // when a test first reads them.
        t.Scene.Service<RemoteConfig>().Offer(RemoteConfig.SkinPriceKey, prices);
        MenuFixture.Open(t, "ChooseSkin");
        return t;
    }

    /// <summary>
    /// Climbs from the button to the SkinCell that holds it and scrolls that cell into view first,
    /// since a cell further down the list may lie outside the visible part. A button outside the
    /// cells reaches the null parent and is pressed without scrolling. The frame afterwards lets
    /// callers read the state that follows the press.
    /// </summary>
    private static void Press(TestGame t, UiButton button)
    {
        for (var n = button.Node; n != null; n = n.Parent)
            if (n.GetComponent<SkinCell>() is { } cell) { t.Driver.ScrollSkinIntoView(cell.ID); break; }
        t.Driver.Press(button);
        t.Driver.Frames(1);
    }

    /// <summary>
    /// Folds a cell into one string: "buy 500" while the buy button shows, else the use label, with
    /// " (off)" added when the use button does not respond. An expected "USED" therefore also
    /// proves that the button of the skin in use can still be pressed.
    /// </summary>
    private static string State(SkinCell cell) =>
        cell.IsBuyShown ? "buy " + cell.Views.PriceText.Text : cell.Views.UseLabel.Text + (cell.Views.UseButton.Interactable ? "" : " (off)");

    [Fact]
    public void Home_and_pause_open_the_skin_popup_and_the_game_stands_still()
    {
        var t = MenuFixture.Start();
        MenuFixture.Open(t, "Home");
        MenuFixture.Press(t, "Home", "OnThemeClicked");
        t.Driver.Wait(MenuFixture.Settle);
        Assert.Equal("Home,ChooseSkin", MenuFixture.Stack(t));
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        // Emptying the stack first matters: with Home still on it, the second half could not
        // expect exactly "Pause,ChooseSkin".
        t.Scene.Service<ScreenStack>().ExitPopUpAll();
        t.Driver.Wait(MenuFixture.Settle);

        MenuFixture.Open(t, "Pause");
        MenuFixture.Press(t, "Pause", "OnChooseSkinClicked");
        t.Driver.Wait(MenuFixture.Settle);
        Assert.Equal("Pause,ChooseSkin", MenuFixture.Stack(t));
        // Both sides are sequences, so the cells must follow the catalogue's order as well as its
        // names, shown in capitals.
        Assert.Equal(SkinCatalog.CreateAll().Select(s => s.ID.ToUpperInvariant()), Popup(t).SkinCells.Select(c => c.Views.NameText.Text));
    }

    [Theory]
    // an empty list prices every skin, the first included, at 1000; the skin in use still shows USED
    [InlineData("", "USED", "buy 1000", "buy 1000")]
    // −1 needs no purchase; a skin the list leaves out costs 0
    [InlineData("{\"Default\":-1,\"Classic\":-1,\"Night\":500}", "USED", "USE", "buy 500")]
    // a list the game cannot read never makes a skin free: every skin keeps the price of no list
    [InlineData("{\"Night\":\"cheap\",\"Classic\":12.5}", "USED", "buy 1000", "buy 1000")]
    [InlineData("{\"Night\":-2}", "USED", "buy 1000", "buy 1000")]
    [InlineData("[1,2]", "USED", "buy 1000", "buy 1000")]
    [InlineData("{not json", "USED", "buy 1000", "buy 1000")]
    [InlineData("{\"Night\":\"\\ud800\"}", "USED", "buy 1000", "buy 1000")]
    public void Cells_show_their_prices_from_the_remote_list(string prices, string defaultCell, string classicCell, string nightCell)
    {
        var t = Opened(prices);
        Assert.Equal(defaultCell, State(Cell(t, "Default")));
        Assert.Equal(classicCell, State(Cell(t, "Classic")));
        Assert.Equal(nightCell, State(Cell(t, "Night")));
    }

    /// <summary>
    /// Hands the unreadable lists straight to UpdatePrice, so SkinManager itself has to refuse
    /// them, whatever RemoteConfig does with such text. It checks the price of each skin, where the
    /// cell test looks at three, and expects a warning in the log.
    /// </summary>
    [Theory]
    [InlineData("{\"Night\":\"cheap\",\"Classic\":12.5}")]
    [InlineData("{\"Night\":-2}")]
    [InlineData("[1,2]")]
    [InlineData("{not json")]
    [InlineData("{\"Night\":\"\\ud800\"}")]
    public void The_skins_handed_a_list_they_cannot_read_keep_every_price_of_no_list(string prices)
    {
        var t = MenuFixture.Start(0, null);
        Skins(t).UpdatePrice(prices);
        Assert.All(Skins(t).Skins, s => Assert.Equal(SkinManager.DefaultPrice, s.UnlockPrice));
        Assert.Contains(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("skin price list cannot be used", StringComparison.Ordinal));
    }

    /// <summary>
    /// Ocean is missing from the list and so costs 0: it unlocks and the wallet stays at 100. Night
    /// costs 500 against those 100, so the shop opens over the popup, nothing is paid and Night
    /// stays locked.
    /// </summary>
    [Fact]
    public void A_free_skin_is_bought_for_nothing_and_a_short_wallet_opens_the_shop()
    {
        var t = Opened("{\"Night\":500}", diamonds: 100);
        Press(t, Cell(t, "Ocean").Views.BuyButton);
        Assert.True(Skins(t).IsUnlocked(Skins(t).GetSkinByID("Ocean")!));
        Assert.Equal(100, MenuFixture.Data(t).GetDiamond());

        Press(t, Cell(t, "Night").Views.BuyButton);
        t.Driver.Wait(MenuFixture.Settle);
        Assert.Equal("ChooseSkin,ShopDiamond", MenuFixture.Stack(t));
        Assert.False(MenuFixture.Data(t).IsSkinUnlocked("Night"));
        Assert.Equal(100, MenuFixture.Data(t).GetDiamond());
    }

    [Fact]
    public void Buying_pays_marks_the_skin_new_keeps_the_skin_in_use_and_the_next_opening_scrolls_to_it()
    {
        var t = Opened("{\"Default\":-1,\"Shapes\":800}", diamonds: 1000);
        var data = MenuFixture.Data(t);
        // Counted before the purchase, so the test asks for a rise of one and does not depend on
        // how many unlocks a new game starts with.
        int unlocks = data.GetSkinsUnlocked();
        var shapes = Cell(t, "Shapes");
        Press(t, shapes.Views.BuyButton);
        // Shapes costs 800 of the 1000 diamonds, which leaves 200.
        Assert.Equal(200, data.GetDiamond());
        Assert.True(data.IsSkinUnlocked("Shapes"));
        Assert.Equal(unlocks + 1, data.GetSkinsUnlocked());
        Assert.Equal("Default", Skins(t).CurrentSkinID());
        Assert.Equal("USE", State(shapes));
        t.Driver.Wait(0.2);
        Assert.True(shapes.Views.NewBadge.ActiveSelf);
        Assert.Contains(SoundNames.Mystery, t.Sound.TakePlayed());

        // closed and opened again, the list comes to the new skin (the last one, as far as the list goes)
        var list = Popup(t).Views.Scroll;
        // Back at the top, so an offset at the far end can only come from the next opening.
        list.ScrollTo(0);
        t.Scene.Service<ScreenStack>().ExitPopUpAll();
        t.Driver.Wait(MenuFixture.Settle);
        MenuFixture.Open(t, "ChooseSkin");
        Assert.Same(shapes, Popup(t).TargetToSnap);
        Assert.Equal(list.MaxOffset, list.Offset, 3);
        // Guards the comparison above: if the list fitted without scrolling, both offsets would be
        // 0 and it would pass without proving anything.
        Assert.True(list.MaxOffset > 0);
    }

    [Fact]
    public void Using_a_skin_clears_its_mark_colours_the_board_at_once_closes_the_popup_and_is_stored_and_USED_closes_it_again()
    {
        var prefs = new MemoryPreferenceStore();
        // The flags are written before the game starts: Night is owned and still marked new. Its
        // list price of 400 then plays no part, and its cell offers the use button.
        prefs.SetInt("finishTutorial", 1);
        prefs.SetInt("unlockedSkinNight", 1);
        prefs.SetInt("newUnlockedSkinNight", 1);
        var t = Opened("{\"Default\":-1,\"Night\":400}", prefs: prefs);
        t.PutBoard("3 14 . . .");
        var night = Cell(t, "Night");
        Assert.True(night.Views.NewBadge.ActiveSelf);
        Assert.Same(night, Popup(t).TargetToSnap);

        Press(t, night.Views.UseButton);
        var skin = Skins(t).GetSkinByID("Night")!;
        Assert.Equal("Night", Skins(t).CurrentSkinID());
        Assert.Equal("Night", prefs.GetString("currentSkin", ""));
        Assert.False(MenuFixture.Data(t).IsNewUnlock("Night"));
        Assert.False(night.Views.NewBadge.ActiveSelf);
        // Read before any wait, so the board and the camera must change within the press itself
        // and its one frame, while the popup is still closing.
        Assert.Equal(skin.BlockColors[3].Background, t.Game.View.BlockAt(0, 0)!.MeshRenderer.Color);
        // Block 14 wears colour 1, because the 13 block colours start over after index 13: 14 - 13
        // = 1.
        Assert.Equal(skin.BlockColors[1].Background, t.Game.View.BlockAt(1, 0)!.MeshRenderer.Color);
        Assert.Equal(skin.BackgroundColor, t.App.Camera.Background);
        Assert.Equal("USED", State(night));
        t.Driver.Wait(MenuFixture.Settle);
        Assert.Equal("", MenuFixture.Stack(t));

        // pressing USED closes the popup again and keeps the skin
        MenuFixture.Open(t, "ChooseSkin");
        Assert.Equal("ChooseSkin", MenuFixture.Stack(t));
        Press(t, night.Views.UseButton);
        t.Driver.Wait(MenuFixture.Settle);
        Assert.Equal("", MenuFixture.Stack(t));
        Assert.Equal("Night", Skins(t).CurrentSkinID());
    }

    [Fact]
    public void A_drag_on_the_list_scrolls_it_without_pressing_the_cell_under_the_finger()
    {
        // At -1 Shapes needs no purchase, so its cell carries a use button that a stray press
        // during the drag could trigger.
        var t = Opened("{\"Default\":-1,\"Shapes\":-1}");
        var list = Popup(t).Views.Scroll;
        list.ScrollTo(0);
        Assert.True(t.Driver.ScrollSkinIntoView("Shapes"));
        Assert.True(list.Offset > 0);
        // A press leaking out of the drag would have put Shapes in use and closed the popup; the
        // unchanged skin and stack rule that out.
        Assert.Equal("Default", Skins(t).CurrentSkinID());
        Assert.Equal("ChooseSkin", MenuFixture.Stack(t));
        // the cell now shows whole, so pressing its use button uses it
        Press(t, Cell(t, "Shapes").Views.UseButton);
        Assert.Equal("Shapes", Skins(t).CurrentSkinID());
    }

    /// <summary>
    /// An ID that cannot be worn falls back to Default. Ocean without ownership and Marble each log
    /// one warning, while the two Lover names fall back silently.
    /// </summary>
    [Theory]
    [InlineData("Ocean", true, "Ocean", 0)]
    [InlineData("Ocean", false, "Default", 1)] // a skin not owned is not worn
    [InlineData("Cat Lover", false, "Default", 0)]
    [InlineData("Dog Lover", false, "Default", 0)]
    [InlineData("Marble", false, "Default", 1)]
    public void The_stored_skin_comes_back_at_start(string stored, bool owned, string current, int warnings)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetString("currentSkin", stored);
        if (owned) prefs.SetInt("unlockedSkin" + stored, 1);
        var t = TestGame.Start(prefs: prefs);
        Assert.Equal(current, Skins(t).CurrentSkinID());
        Assert.Equal(Skins(t).GetSkinByID(current)!.BackgroundColor, t.App.Camera.Background);
        // Counts warnings whose text contains lower-case "skin", so the rows with 0 also require
        // that start-up says nothing about skins.
        Assert.Equal(warnings, t.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("skin")));
    }

    /// <summary>
    /// Goes through three settings of the share key: not set, Marble and Sunset. Marble is not
    /// offered, and UnlockFreeSkinShare leaves it locked. Sunset is offered, becomes unlocked and
    /// marked new, and from then on is no longer offered.
    /// </summary>
    [Fact]
    public void The_share_skin_is_offered_until_it_is_unlocked()
    {
        var t = TestGame.Start();
        var skins = Skins(t);
        var remote = t.Scene.Service<RemoteConfig>();
        Assert.False(skins.HasFreeShareSkinToUnlock());
        remote.Set(RemoteConfig.FreeSkinShareKey, "Marble");
        Assert.False(skins.HasFreeShareSkinToUnlock());
        skins.UnlockFreeSkinShare();
        Assert.False(t.Scene.Service<GameData>().IsSkinUnlocked("Marble"));
        remote.Set(RemoteConfig.FreeSkinShareKey, "Sunset");
        Assert.True(skins.HasFreeShareSkinToUnlock());
        skins.UnlockFreeSkinShare();
        Assert.True(t.Scene.Service<GameData>().IsNewUnlock("Sunset"));
        Assert.True(skins.IsUnlocked(skins.GetSkinByID("Sunset")!));
        Assert.False(skins.HasFreeShareSkinToUnlock());
    }

    /// <summary>
    /// The share skin and its ownership are set before the game is lost, so they are in place when
    /// the end screen appears. The answer is read half a second after CountDuration, and IsCounting
    /// is checked first to be sure the score has finished.
    /// </summary>
    [Theory]
    [InlineData("Forest", false, true)]
    [InlineData("Forest", true, false)]
    [InlineData("", false, false)]
    public void The_end_screen_asks_whether_a_share_would_win_the_share_skin_once_the_score_has_counted(string shareSkin, bool owned, bool offered)
    {
        var t = EndOfGameFixture.Start();
        t.Scene.Service<RemoteConfig>().Set(RemoteConfig.FreeSkinShareKey, shareSkin);
        if (owned) t.Scene.Service<GameData>().UnlockSkin("Forest");
        EndOfGameFixture.Lose(t);
        EndOfGameFixture.Press(t, "Continue", "OnNothanksClicked");
        t.Driver.Wait(EndPopup.CountDuration + 0.5);
        var end = EndOfGameFixture.Popup<EndPopup>(t, "End");
        Assert.False(end.IsCounting);
        Assert.Equal(offered, end.CanWinShareSkin);
    }
}
