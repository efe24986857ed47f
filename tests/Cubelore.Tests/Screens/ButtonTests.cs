/*
 * Tests button behaviour at the level of pointer events, sounds and haptics. Setup builds a single
 * button on its own canvas and records clicks, taps and sounds, so the tests can demand exact
 * lists and not just the presence of an entry. The remaining tests use buttons in their
 * surroundings: the free diamond button that follows RewardAvailability, a close button on a
 * stacked popup, and ButtonParts finding a button's face, icon and label again.
 */
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Screens;
using Cubelore.Services;
using static Cubelore.Tests.Screens.ScreenFixture;

namespace Cubelore.Tests.Screens;

public class ButtonTests
{
    private static (TestGame t, UiButton button, GameButton feedback, RecordingHaptics haptics, List<string> clicks) Setup()
    {
        var t = Start();
        var haptics = new RecordingHaptics();
        // The recorder takes the place of the scene's haptics before the button exists, so the
        // button's taps end up in the list handed back.
        t.Scene.SetService<IHaptics>(haptics);
        var clicks = new List<string>();
        var canvas = UiFactory.Canvas(t.Scene, "ButtonTest", 3000);
        var button = UiFactory.Button(canvas, "Test", "GO", null, UiFactory.Green, "OnGo", () => clicks.Add("go"), new Vector2(0, 0), new Vector2(500, 200));
        t.Driver.Frames(1);
        // Sounds from starting the game are dropped here, because the tests compare the whole list
        // of played sounds.
        t.Sound.TakePlayed();
        return (t, button, button.Node.GetRequired<GameButton>(), haptics, clicks);
    }

    [Fact]
    public void A_press_sinks_the_graphic_with_a_click_sound_and_a_light_tap_and_the_release_clicks()
    {
        var (t, button, feedback, haptics, clicks) = Setup();
        var p = ScreenPointOf(button.Node);
        // Down and Up are sent separately so the sunken state between them can be inspected.
        t.Scene.Input.Send(PointerKind.Down, p);
        // No frame has run yet: the graphic moves within the pointer event itself, down by
        // YOffset.
        Assert.Equal(feedback.OriginPos + new Vector2(0, -feedback.YOffset), feedback.Graphic!.AnchoredPosition);
        t.Driver.Frames(1);
        Assert.Equal(new[] { SoundNames.Button2 }, t.Sound.Played);
        Assert.Equal(new[] { (int)HapticTypes.LightImpact }, haptics.Played);
        t.Scene.Input.Send(PointerKind.Up, p);
        // The graphic returns and the click fires during the release, again without a frame in
        // between.
        Assert.Equal(feedback.OriginPos, feedback.Graphic.AnchoredPosition);
        Assert.Equal(new[] { "go" }, clicks);
    }

    [Fact]
    public void A_press_on_a_disabled_button_only_plays_the_decline_sound()
    {
        var (t, button, feedback, haptics, clicks) = Setup();
        button.Interactable = false;
        Press(t, button.Node);
        t.Driver.Frames(1);
        // The list must hold the decline sound alone, so the normal click sound may not play along
        // with it.
        Assert.Equal(new[] { SoundNames.UiDecline }, t.Sound.Played);
        Assert.Equal(feedback.OriginPos, feedback.Graphic!.AnchoredPosition);
        Assert.Empty(haptics.Played);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_rewarded_button_is_pressable_exactly_while_a_video_is_ready()
    {
        var t = Start();
        var free = Bar(t).Views.FreeDiamondButton!;
        var availability = t.Scene.Service<RewardAvailability>();
        // The starting value is compared and not assumed; after that both directions of the change
        // are forced.
        Assert.Equal(availability.Available, free.Interactable);
        availability.Set(true);
        Assert.True(free.Interactable);
        availability.Set(false);
        Assert.False(free.Interactable);
        Assert.True(free.Node.GetRequired<CanvasGroup>().Alpha < 1f, "greyed out while no video is ready");
    }

    [Fact]
    public void A_close_button_closes_the_top_popup()
    {
        var t = Start("Home", "Pause");
        // Two popups are open, so closing must take off only the upper one and leave Home.
        Open(t, "Home,Pause");
        var close = UiFactory.CloseButton(Popup(t, "Pause").MovablePanel!.Node, Manager(t), new Vector2(500, 900), UiFactory.Red);
        t.Driver.Frames(1);
        Press(t, close.Node);
        Assert.Equal("Home", Stack(t));
    }

    [Theory]
    [InlineData("GO", true)]
    [InlineData("GO", false)]
    [InlineData("", true)]
    public void A_buttons_parts_are_its_face_its_icon_and_its_label_also_after_more_is_put_on_the_face(string label, bool hasIcon)
    {
        var t = Start();
        var canvas = UiFactory.Canvas(t.Scene, "PartsTest", 3000);
        var button = UiFactory.Button(canvas, "Test", label, hasIcon ? UiShape.Star : null, UiFactory.Green, "OnGo", static () => { },
            Vector2.Zero, new Vector2(500, 200));
        var face = button.Node.GetRequired<GameButton>().Graphic!.Node;
        // what builders add later (a tick, a price tag) lies on the face after the icon and the label
        UiFactory.Image(face, "Tag", UiShape.Pill, Color.Black, Vector2.Zero, new Vector2(80, 40));
        UiFactory.Text(face, "TagText", "9", 30, Color.White, Vector2.Zero, new Vector2(80, 40));

        var parts = ButtonParts.Of(button);
        Assert.Same(face.GetRequired<UiImage>(), parts.Face);
        // The pill added later is an image on the face too. A button built without an icon must
        // still report none, not the pill.
        Assert.Equal(hasIcon ? UiShape.Star : null, parts.Icon?.Shape);
        // With an empty label the expected answer is null, although the face now carries the text
        // 9 from the tag.
        Assert.Equal(label.Length > 0 ? label : null, parts.Label?.Text);
    }
}
