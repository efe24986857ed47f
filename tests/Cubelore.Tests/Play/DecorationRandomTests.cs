using Cubelore.Engine.Tweening;
using Cubelore.Screens;

namespace Cubelore.Tests.Play;

/// <summary>What only decorates draws from the decoration source, so it never changes the blocks that come.</summary>
public sealed class DecorationRandomTests
{
    private static readonly int[] Columns = [0, 1, 2, 3, 4, 2, 1, 0, 3, 4, 2, 2];

    /// <summary>The previews and next values of twelve shots, after the given decoration at the start.</summary>
    private static List<(int, int)> Values(Action<TestGame> decorate)
    {
        var t = TestGame.Start(seed: 21);
        decorate(t);
        var values = new List<(int, int)>();
        foreach (int c in Columns)
        {
            t.Driver.Shoot(c);
            values.Add((t.Game.Shots.Preview?.Index ?? -1, t.Shooter.NextIndex));
        }
        return values;
    }

    [Fact]
    public void OpeningThePraisePopupShakingAndSparklingLeaveTheBlocksAsTheyWere()
    {
        var plain = Values(_ => { });
        var decorated = Values(t =>
        {
            var stack = t.Scene.Service<ScreenStack>();
            // the praise popup picks its text, a shake and a burst of particles draw their offsets
            stack.LoadPopup("Compliment");
            t.Driver.Wait(0.6);
            stack.ExitPopUp();
            t.Driver.Wait(0.6);
            t.Game.View.Holder.DoShakePosition(0.3f, 0.2f);
            for (int i = 0; i < 100; i++) t.Scene.DecorationRandom.Next();
            t.Driver.Wait(0.5);
        });
        Assert.Equal(plain, decorated);
    }

    [Fact]
    public void TheGamesSourceStillDecidesTheBlocks()
    {
        var plain = Values(_ => { });
        var drawn = Values(t => t.Scene.Random.NextDouble());
        Assert.NotEqual(plain, drawn);
    }
}
