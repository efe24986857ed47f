/*
 * Holds the three end-of-game popups to zero allocations over 300 frames once they have come to
 * rest, as a steady trickle of garbage would go unseen in the other tests.
 */
using Cubelore.Screens;
using static Cubelore.Tests.Screens.EndOfGameFixture;

namespace Cubelore.Tests.Screens;

public class EndOfGameIdleTests
{
    [Theory]
    [InlineData("Continue")]
    [InlineData("End")]
    [InlineData("DoubleChance")]
    public void An_open_end_of_game_popup_that_has_settled_allocates_nothing_per_frame(string popup)
    {
        var t = EndOfGameFixture.Start();
        t.Game.Round.Score = 4321;
        if (popup == "DoubleChance") Manager(t).LoadPopup(popup);
        else
        {
            Lose(t);
            if (popup == "End") Press(t, "Continue", "OnNothanksClicked");
        }
        // Waits past the ring's filling, since the measurement is meant for the resting popup
        // only.
        t.Driver.Wait(ContinuePopup.RingSeconds + 1);
        Assert.Equal(popup, Top(t));

        Assert.Equal(0, Allocations.OverFrames(t, 300));
    }
}
