using Cubelore.Desktop.Simulation;
using Cubelore.Play;
using Cubelore.Screens;
using Cubelore.Tests.Screens;

namespace Cubelore.Tests.Play;

/// <summary>
/// The headless game against the whole game in the scene, through the same input a player gives: the
/// same seed and the same shots give the same board, score, preview, next and diamond count after every
/// shot, to the end of the game, however much the views draw for decoration.
/// </summary>
public sealed class HeadlessGameTests
{
    private const int Shots = 400;

    public static IEnumerable<object[]> Games() =>
        Enumerable.Range(100, 8).SelectMany(seed => new[]
        {
            new object[] { seed, "greedy", false },
            new object[] { seed, "random", true },
            new object[] { seed, "lookahead", seed % 2 == 0 },
        });

    [Theory]
    [MemberData(nameof(Games))]
    public void EveryShotLeavesTheSameGameAsTheScene(int seed, string bot, bool extraDecoration)
    {
        var player = new GamePlayer(new SimulationRules(bot, GameMode.Classic, Continues: 0, Boosters: false, MaxShots: Shots, PraiseThreshold: 2048));
        player.Begin(seed);
        var sim = player.Game;
        var t = TestGame.Start(seed);
        var decoration = new Random(seed);
        for (int shot = 0; ; shot++)
        {
            AssertSame(sim, t, shot);
            if (t.Game.Round.State != PlayState.Playing) break;
            if (extraDecoration)
            {
                // views that draw more (or less) decoration than usual
                for (int i = decoration.Next(50); i > 0; i--) t.Scene.DecorationRandom.NextDouble();
            }
            int before = sim.Shots;
            bool goesOn = player.Step();
            if (sim.Shots == before) break;
            Assert.True(t.Driver.Shoot(player.LastColumn), $"shot {shot}: the scene did not settle");
            AnswerPopups(t);
            if (!goesOn)
            {
                AssertSame(sim, t, shot + 1);
                break;
            }
        }
        Assert.True(sim.IsOver || sim.Shots == Shots);
        if (sim.IsOver) Assert.Equal(PlayState.End, t.Game.Round.State);
    }

    /// <summary>
    /// The player answers each popup as soon as it takes a press, as the headless game's player does:
    /// declines the rating, takes the praise; then waits until the popup has left the board.
    /// </summary>
    private static void AnswerPopups(TestGame t)
    {
        var stack = t.Scene.Service<ScreenStack>();
        if (stack.ShowingPopups.Count == 0) return;
        for (int guard = 0; guard < 10 && stack.ShowingPopups.Count > 0; guard++)
        {
            var top = stack.ShowingPopups[^1];
            string name = top.Node.Name;
            if (name == "Continue") return;
            // a press while the popup still comes in is not taken: the player presses again once it has stayed
            for (int i = 0; i < 600 && stack.ShowingPopups.Contains(top); i++)
            {
                if (i % 200 == 0) Answer(t, stack, name);
                t.Driver.Frames(1);
            }
            // the popup fades out over the board, catching presses, before the board takes them again
            for (int i = 0; i < 600 && stack.ShowingPopups.Count == 0 && t.Scene.Input.HitTest(t.Driver.ColumnPoint(2)) is not PanelTouch; i++)
                t.Driver.Frames(1);
        }
        t.Driver.RunUntilSettled();
    }

    private static void Answer(TestGame t, ScreenStack stack, string name)
    {
        switch (name)
        {
            case "RateUs": EndOfGameFixture.Press(t, name, "Back"); break;
            case "Compliment": EndOfGameFixture.Press(t, name, "OnOKClick"); break;
            default: stack.ExitPopUp(); break;
        }
    }

    private static void AssertSame(HeadlessGame sim, TestGame t, int shot)
    {
        var board = t.Game.Board;
        for (int c = 0; c < BoardModel.Columns; c++)
            for (int r = 0; r < BoardModel.Rows; r++)
                Assert.True(sim.Board[c, r] == board[c, r], $"after {shot} shots, cell {c},{r}: headless {sim.Board[c, r]}, scene {board[c, r]}");
        Assert.Equal((shot, sim.Score, sim.Preview, sim.Next, sim.Diamonds.SpawnCounter, sim.Diamonds.OnBoard),
            (shot, t.Game.Round.Score, t.Game.Shots.Preview?.Index ?? -1, t.Shooter.NextIndex, t.Game.Shots.DiamondSpawnCounter, t.Game.Shots.HasDiamondOnBoard));
    }
}
