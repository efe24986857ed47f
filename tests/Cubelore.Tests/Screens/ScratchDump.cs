/*
 * Writes a text file listing, from the highest sorting order down, what each root canvas hits at
 * the centre of one popup button, and asserts nothing about it.
 */
using Cubelore.Engine;
namespace Cubelore.Tests.Screens;
public class ScratchDump
{
    [Theory]
    [InlineData(true, "Pause", "ShowPolicy")]
    [InlineData(false, "End", "StartViewBoard")]
    public void Dump(bool ads, string popup, string handler)
    {
        var t = MenuFixture.WithMenus(TestGame.Start(ads: ads ? new Cubelore.Desktop.Ads.HouseAdSettings() : null));
        t.Driver.Wait(2);
        // Goes through a replay and closes everything first, so the popup under study opens after
        // a restart and not on a fresh game.
        MenuFixture.Open(t, "Pause");
        t.Driver.Press("Pause", "OnReplayClicked");
        t.Driver.Wait(0.5);
        MenuFixture.Manager(t).ExitPopUpAll();
        t.Driver.Wait(0.6);
        MenuFixture.Open(t, popup);
        var b = t.Driver.FindButton(popup, handler);
        var c = b.Node.GetComponent<RectTransform>()!.CanvasCenter;
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(MenuFixture.Stack(t));
        foreach (var r in t.Scene.Roots.Select(r => r.GetComponent<Canvas>()).Where(x => x != null).OrderByDescending(x => x!.SortingOrder))
        {
            // The vertical axis is flipped for the hit test: a centre at Y 560 is tested at Y
            // 2000.
            var h = r!.HitTest(new System.Numerics.Vector2(c.X, 2560 - c.Y));
            if (h != null) sb.AppendLine(r.Node.Name + " " + r.SortingOrder + " " + (h is UiButton ub ? ub.Node.Name : h.GetType().Name));
        }
        // The folder must already exist, since WriteAllText creates only the file. Each popup has
        // its own file, overwritten on every run.
        File.WriteAllText("/tmp/lay/hit" + popup + ".txt", sb.ToString());
    }
}
