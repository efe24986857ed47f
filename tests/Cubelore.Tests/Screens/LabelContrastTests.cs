using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Xunit;
using static Cubelore.Tests.Progress.ColorMath;

namespace Cubelore.Tests.Screens;

/// <summary>Every label drawn on a coloured face (a button, a ribbon, a pill, a card) reads on it in every skin.</summary>
public class LabelContrastTests
{
    public static TheoryData<string> SkinIDs()
    {
        var data = new TheoryData<string>();
        foreach (var s in SkinCatalog.CreateAll()) data.Add(s.ID);
        return data;
    }

    /// <summary>The first opaque face behind the node: the image of the nearest ancestor that has one.</summary>
    private static UiImage? FaceBehind(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<UiImage>() is { } image && image.Color.A >= 0.95f && image.Shape is not (UiShape.Glow or UiShape.Star)) return image;
        return null;
    }

    /// <summary>The labels under the roots that read below 4.5 : 1 on their face, as "screen/parent/label on face: ratio".</summary>
    internal static List<string> Unreadable(IEnumerable<Node> roots)
    {
        var texts = new List<UiText>();
        foreach (var root in roots) root.GetComponentsInChildren(texts, includeInactive: true);
        var unreadable = new List<string>();
        foreach (var text in texts)
        {
            // block numbers are the palette's to keep readable
            if (text.Color.A < 0.01f || string.IsNullOrWhiteSpace(text.Text) || text.Node.Parent?.GetComponent<BlockUI>() != null) continue;
            if (FaceBehind(text.Node) is not { } face) continue;
            var ink = Color.Lerp(face.Color, text.Color, text.Color.A).WithAlpha(1f);
            double ratio = Contrast(ink, face.Color);
            if (ratio < 4.5)
                unreadable.Add($"{Automation.GameDriver.ScreenOf(text.Node)}/{text.Node.Parent?.Name}/{text.Node.Name} \"{text.Text}\" on {face.Node.Name}: {ratio:F2}");
        }
        return unreadable;
    }

    [Theory]
    [MemberData(nameof(SkinIDs))]
    public void Every_label_on_a_coloured_face_reads_in_every_skin(string id)
    {
        var t = MenuFixture.WithMenus(TestGame.Start(ads: new Cubelore.Desktop.Ads.HouseAdSettings()));
        t.Scene.Service<SkinManager>().UpdateCurrentSkin(id);
        Assert.Equal(id, t.Scene.Service<SkinManager>().CurrentSkinProperty().ID);
        var unreadable = Unreadable(t.Scene.Roots.Where(r => r.GetComponent<Canvas>() != null));
        Assert.True(unreadable.Count == 0, string.Join("\n", unreadable));
    }

    [Fact]
    public void Labels_read_from_the_start_without_a_skin_change_the_house_ads_included()
    {
        var t = TestGame.Start(ads: new Cubelore.Desktop.Ads.HouseAdSettings());
        var unreadable = Unreadable(t.Scene.Roots.Where(r => r.GetComponent<Canvas>() != null));
        Assert.True(unreadable.Count == 0, string.Join("\n", unreadable));
    }
}
