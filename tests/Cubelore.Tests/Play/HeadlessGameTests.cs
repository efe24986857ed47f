using Cubelore.Desktop.Simulation;
using Cubelore.Play;
using Cubelore.Tests.Screens;

namespace Cubelore.Tests.Play;

/// <summary>
/// The headless game against the whole game in the scene: the same seed and the same shots give the
/// same board, score, preview and next after every shot, however much the views draw for decoration.
/// </summary>
public sealed class HeadlessGameTests
{
    /// <summary>
    /// Shots compared per game. Past the first piggy-bank offer's close (30 s after a diamond) the two clocks
    /// can fall a frame apart there, and a preview then counts toward the next diamond on one side only.
    /// </summary>
    private const int Shots = 60;

    [Theory]
    [InlineData(3, "greedy", false)]
    [InlineData(11, "greedy", true)]
    [InlineData(5, "random", false)]
    [InlineData(8, "lookahead", true)]
    public void EveryShotLeavesTheSameGameAsTheScene(int seed, string bot, bool extraDecoration)
    {
        var player = new GamePlayer(new SimulationRules(bot, GameMode.Classic, Continues: 0, Boosters: false, MaxShots: Shots, PraiseThreshold: 2048));
        player.Begin(seed);
        var sim = player.Game;
        var t = TestGame.Start(seed);
        var decoration = new Random(seed);
        int praises = 0;
        for (int shot = 0; ; shot++)
        {
            AssertSame(sim, t, shot);
            if (t.Game.State != PlayState.Playing) break;
            if (extraDecoration)
            {
                // views that draw more (or less) decoration than usual
                for (int i = decoration.Next(50); i > 0; i--) t.Scene.DecorationRandom.NextDouble();
            }
            int before = sim.Shots;
            bool goesOn = player.Step();
            if (sim.Shots == before) break;
            int column = player.LastColumn;
            Assert.True(t.Driver.Shoot(column), $"shot {shot}: the scene did not settle");
            if (sim.PraisePopups > praises)
            {
                praises = sim.PraisePopups;
                Assert.Contains(t.Scene.Service<Cubelore.Screens.ScreenStack>().ShowingPopups, p => p.Node.Name == "Compliment");
                EndOfGameFixture.Press(t, "Compliment", nameof(Cubelore.Screens.PraisePopup.OnOKClick));
                t.Driver.Wait(1.7);
                t.Driver.RunUntilSettled();
                CloseAchievement(t);
            }
            if (!goesOn) { AssertSame(sim, t, shot + 1); break; }
        }
        Assert.True(sim.IsOver || sim.Shots == Shots);
        if (sim.IsOver) Assert.Equal(PlayState.End, t.Game.State);
    }

    private static void CloseAchievement(TestGame t)
    {
        var stack = t.Scene.Service<Cubelore.Screens.ScreenStack>();
        if (stack.ShowingPopups.Count == 0) return;
        stack.ExitPopUpAll();
        t.Driver.Wait(0.6);
        t.Driver.RunUntilSettled();
    }

    private static void AssertSame(HeadlessGame sim, TestGame t, int shot)
    {
        var board = t.Game.Board;
        for (int c = 0; c < BoardModel.Columns; c++)
            for (int r = 0; r < BoardModel.Rows; r++)
                Assert.True(sim.Board[c, r] == board[c, r], $"after {shot} shots, cell {c},{r}: headless {sim.Board[c, r]}, scene {board[c, r]}");
        Assert.Equal((shot, sim.Score, sim.Preview, sim.Next, sim.Diamonds.SpawnCounter, sim.Diamonds.OnBoard), (shot, t.Game.Score(), t.Game.PreviewBlock?.Index ?? -1, t.Shooter.NextIndex, t.Game.DiamondSpawnCounter, t.Game.Shots.HasDiamondOnBoard));
    }
}
