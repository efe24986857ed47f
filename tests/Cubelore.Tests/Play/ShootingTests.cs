/*
 * Plays aimed and released shots through a whole game and checks where the block lands, what it
 * pays, and which sounds, tracking events and aiming marks go with it. Most tests lay out a board
 * from a text picture with a known launcher value, send pointer input through the driver and step
 * frames by hand. In a picture "/" separates rows, starting with row 0, and the cells of a row run
 * from column 0. Sounds and events are read with TakePlayed and TakeRecent.
 */
using Cubelore.Play;
using Cubelore.Services;

namespace Cubelore.Tests.Play;

public class ShootingTests
{
    [Fact]
    public void The_first_shot_of_the_run_sends_the_tap_event_once_across_games()
    {
        var t = TestGame.Start().WithBoard("3 . . . .", 1);
        var tracking = t.Scene.Service<TrackingManager>();
        static int Taps(IReadOnlyList<TrackedEvent> events) => events.Count(e => e.Name == "user_tap");
        Assert.Equal(0, Taps(tracking.TakeRecent())); // the tap that started the game is no shot

        t.Driver.Shoot(1);
        Assert.Equal(1, Taps(tracking.TakeRecent()));
        t.Driver.Shoot(2);
        t.Game.Flow.Restart(0, 0);
        t.TapToPlay();
        t.Driver.Shoot(3);
        // TakeRecent hands over only what came since the last call, so zero here covers both the
        // second shot of the first game and the first shot of the restarted one.
        Assert.Equal(0, Taps(tracking.TakeRecent()));
    }

    [Fact]
    public void A_full_column_takes_a_shot_into_row_7_only_onto_an_equal_row_6_block()
    {
        // Fills rows 0 to 6 of column 0 with no two neighbours equal and a 2 on top. A shot of 2
        // can therefore merge in row 6 and give 3, while a shot of 1 has no place to go.
        const string fullColumn = "7 . . . ./6 . . . ./5 . . . ./4 . . . ./3 . . . ./8 . . . ./2 . . . .";
        var t = TestGame.Start().WithBoard(fullColumn, 2);

        t.Driver.Down(0);
        Assert.False(t.Game.View.Lanes[0]!.IsLit, "no lane while aiming at row 7");
        Assert.False(t.Game.Shots.Ghost.IsShown, "no ghost while aiming at row 7");
        t.Driver.Up(0);
        Assert.True(t.Game.Round.IsBusy, "the shot is accepted");
        t.Driver.RunUntilSettled();
        Assert.Equal(3, t.IndexAt(0, 6));
        Assert.Null(t.Game.View.BlockAt(0, 7));

        var refused = TestGame.Start().WithBoard(fullColumn, 1);
        refused.Driver.Down(0);
        refused.Driver.Up(0);
        Assert.False(refused.Game.Round.IsBusy, "a row-6 block that differs refuses the shot");
        Assert.DoesNotContain("Shoot", refused.Sound.TakePlayed());
        refused.Driver.Frames(30);
        Assert.Equal(GameManager.LauncherY, refused.Game.Shots.Preview!.Node.Position.Y, 3);
    }

    [Fact]
    public void A_coin_cell_counts_as_free_and_is_replaced_by_the_shot()
    {
        var t = TestGame.Start().WithBoard(". . 4 . ./. . c . .", 1);
        // The block is in row 0 and the coin in row 1; if the coin counted as occupied, the
        // landing row would be 2.
        Assert.Equal(1, t.Game.Board.FindLanding(2, 0).Row);
        t.Driver.Shoot(2);

        Assert.Equal(1, t.IndexAt(2, 1));
        Assert.Equal(1, t.Scene.Service<Cubelore.Progress.GameData>().GetDiamond());
        Assert.Equal("1", t.Scene.Service<Cubelore.Screens.ScreenStack>().GameBarController!.Counter.DiamondValueText!.Text);
        Assert.False(t.Game.Shots.HasDiamondOnBoard);
        Assert.Contains("Diamond2", t.Sound.TakePlayed());
    }

    [Fact]
    public void Aiming_lights_the_lane_and_shows_the_ghost_in_the_landing_cell()
    {
        var t = TestGame.Start().WithBoard(". . . 5 ./. . . 6 .", 1);
        t.Driver.Down(3);
        Assert.Equal(3, t.Game.Shots.PointerColumn);
        t.Driver.Frames(20);
        Assert.True(t.Game.View.Lanes[3]!.IsLit);
        var ghost = t.Game.Shots.Ghost.Node.LocalPosition;
        // Rows 0 and 1 of column 3 are taken, so the next free cell is row 2.
        var cell = BoardView.CellPosition(3, 2);
        Assert.Equal(cell.X, ghost.X, 3);
        Assert.Equal(cell.Y, ghost.Y, 3);

        t.Driver.Drag(1);
        Assert.False(t.Game.View.Lanes[3]!.IsLit);
        Assert.Equal(1, t.Game.Shots.PointerColumn);
    }

    [Fact]
    public void A_release_outside_the_columns_cancels_and_a_second_release_in_flight_does_nothing()
    {
        var t = TestGame.Start().WithBoard("", 1);
        // Column -1 puts the pointer beside the columns.
        t.Driver.Down(-1);
        t.Driver.Up(-1);
        Assert.False(t.Game.Round.IsBusy);
        Assert.False(t.Game.Shots.Ghost.IsShown);

        t.Driver.Frames(20);
        t.Driver.Down(0);
        t.Driver.Up(0);
        t.Driver.Frames(2);
        // Only two frames after the release the first block is still flying, so this press must
        // neither redirect it nor queue another shot.
        t.Driver.Down(4);
        t.Driver.Up(4);
        t.Driver.RunUntilSettled();
        Assert.NotNull(t.Game.View.BlockAt(0, 0));
        Assert.Null(t.Game.View.BlockAt(4, 0));
        Assert.Single(t.Sound.TakePlayed(), "Shoot");
    }

    [Fact]
    public void The_flight_takes_distance_over_40_seconds_within_its_bounds()
    {
        var t = TestGame.Start().WithBoard("", 1);
        t.Driver.Down(2);
        t.Driver.Up(2);
        int frames = 0;
        // The release itself has to set InFlight; if it were still null here, the count would stay
        // 0 and fall below the range.
        while (t.Game.Shots.InFlight != null) { t.Driver.Frames(1); frames++; }
        // 8.126 units to row 0: about 0.2 s, i.e. 12 or 13 frames of 1/60 s
        Assert.InRange(frames, 12, 14);
    }

    [Fact]
    public void Columns_are_found_by_ray_casts_through_the_pointer()
    {
        var t = TestGame.Start();
        for (int c = 0; c < GameManager.Columns; c++)
        {
            t.Scene.Input.Send(Engine.PointerKind.Down, t.Driver.ColumnPoint(c));
            Assert.Equal(c, t.Game.GetTouchColumn());
            // Letting go far outside the columns cancels the aim, so no block is shot and the next
            // column is probed on an unchanged board.
            t.Scene.Input.Send(Engine.PointerKind.Up, new System.Numerics.Vector2(-5000, -5000));
            t.Driver.RunUntilSettled();
        }
        t.Scene.Input.Send(Engine.PointerKind.Down, new System.Numerics.Vector2(5, 5));
        Assert.Equal(-1, t.Game.GetTouchColumn());
    }
}
