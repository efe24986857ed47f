using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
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

    private static bool Opaque(Node n, out UiImage image)
    {
        image = n.GetComponent<UiImage>()!;
        return image != null && image.Color.A >= 0.95f && image.Shape is not (UiShape.Glow or UiShape.Star);
    }

    /// <summary>Whether the image is drawn over the point (a bar filled from the left only over its filled share).</summary>
    private static bool Covers(UiImage image, System.Numerics.Vector2 point)
    {
        var rect = image.Node.GetRequired<RectTransform>();
        var corners = new System.Numerics.Vector2[4];
        rect.GetCanvasCorners(corners);
        return rect.ContainsCanvasPoint(point) && (image.FillAmount >= 1f || point.X <= corners[0].X + (corners[1].X - corners[0].X) * image.FillAmount);
    }

    /// <summary>The opaque face drawn under the node: an earlier sibling's image covering its centre (at any level up), else the nearest ancestor's.</summary>
    private static UiImage? FaceBehind(Node node)
    {
        var centre = node.GetRequired<RectTransform>().CanvasCenter;
        for (var n = node; n.Parent != null; n = n.Parent)
        {
            var siblings = n.Parent.Children;
            for (int i = n.SiblingIndex - 1; i >= 0; i--)
                if (siblings[i].ActiveSelf && Opaque(siblings[i], out var under) && Covers(under, centre)) return under;
            if (Opaque(n.Parent, out var face)) return face;
        }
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
            if (text.Color.A < 0.01f || string.IsNullOrWhiteSpace(text.Text) || text.Node.Parent?.GetComponent<BlockTile>() != null) continue;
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

    [Theory]
    [MemberData(nameof(SkinIDs))]
    public void A_buttons_icon_and_label_share_one_ink_in_every_skin(string id)
    {
        // on a face where neither the skin's button ink nor its dark ink reads, the label falls back to
        // plain black or white; the icon beside it must take the same ink, not keep the one that failed
        var t = MenuFixture.WithMenus(TestGame.Start(ads: new Cubelore.Desktop.Ads.HouseAdSettings()));
        t.Scene.Service<SkinManager>().UpdateCurrentSkin(id);
        var parts = new List<ButtonParts>();
        foreach (var root in t.Scene.Roots.Where(r => r.GetComponent<Canvas>() != null)) root.GetComponentsInChildren(parts, includeInactive: true);
        var mixed = parts
            .Where(p => p is { Icon: not null, Label: not null } && p.Icon.Shape != UiShape.Diamond
                && p.Icon.Node.GetComponent<OwnColour>() == null && p.Label.Node.GetComponent<OwnColour>() == null)
            .Where(p => Contrast(p.Icon!.Color.WithAlpha(1f), p.Label!.Color.WithAlpha(1f)) > 1.5)
            .Select(p => $"{Automation.GameDriver.ScreenOf(p.Node)}/{p.Node.Name}: icon {p.Icon!.Color}, label {p.Label!.Color}")
            .ToList();
        Assert.NotEmpty(parts);
        Assert.True(mixed.Count == 0, string.Join("\n", mixed));
    }

    /// <summary>Every button face built from the painter's colours, by screen and button, with its colour now.</summary>
    private static List<(string Name, Color Colour)> ButtonFaces(TestGame t)
    {
        var parts = new List<ButtonParts>();
        foreach (var root in t.Scene.Roots.Where(r => r.GetComponent<Canvas>() != null)) root.GetComponentsInChildren(parts, includeInactive: true);
        return parts.Where(p => p.Face.Node.GetComponent<OwnColour>() == null && p.Face.Color.A > 0.5f)
            .Select(p => ($"{Automation.GameDriver.ScreenOf(p.Node)}/{p.Node.Parent?.Name}/{p.Node.Name}", p.Face.Color)).ToList();
    }

    [Fact]
    public void Every_button_face_changes_with_the_skin()
    {
        // a face laid out in a colour the painter does not know keeps the first skin's look on every other skin
        var t = MenuFixture.WithMenus(TestGame.Start(ads: new Cubelore.Desktop.Ads.HouseAdSettings()));
        var skins = t.Scene.Service<SkinManager>();
        skins.UpdateCurrentSkin(SkinCatalog.DefaultID);
        var day = ButtonFaces(t);
        skins.UpdateCurrentSkin("Night");
        var night = ButtonFaces(t);
        Assert.Equal(day.Select(f => f.Name), night.Select(f => f.Name));
        // a full-screen house ad keeps the look of its own artwork
        var unchanged = day.Zip(night).Where(p => p.First.Colour == p.Second.Colour && !p.First.Name.StartsWith("HouseAd/", StringComparison.Ordinal)).Select(p => $"{p.First.Name}: {p.First.Colour}").ToList();
        Assert.True(unchanged.Count == 0, string.Join("\n", unchanged));
    }

    /// <summary>The faces of the chrome that every screen shares: the free-diamond buttons, the locked Time Rush button, the booster and piggy-bank tags.</summary>
    private static List<(string Name, Color Colour)> ChromeFaces(TestGame t)
    {
        var images = new List<UiImage>();
        foreach (var root in t.Scene.Roots) root.GetComponentsInChildren(images, includeInactive: true);
        return images
            .Where(i => (i.Node.Name == "Graphic" && i.Node.Parent?.Name is "ButtonFreeDiamond" or "ButtonTimeModeLock")
                || (i.Node.Name is "Price" or "ProgressTag" && i.Node.Parent?.Name == "Graphic"))
            .Select(i => ($"{Automation.GameDriver.ScreenOf(i.Node)}/{i.Node.Parent!.Name}/{i.Node.Name}", i.Color))
            .ToList();
    }

    [Fact]
    public void The_shared_chrome_takes_the_skins_colours_and_stays_dim_on_Night()
    {
        var t = MenuFixture.WithMenus(TestGame.Start());
        var skins = t.Scene.Service<SkinManager>();
        skins.UpdateCurrentSkin(SkinCatalog.DefaultID);
        var day = ChromeFaces(t);
        skins.UpdateCurrentSkin("Night");
        var night = ChromeFaces(t);

        Assert.True(day.Count >= 6, string.Join(", ", day.Select(f => f.Name)));
        Assert.Equal(day.Select(f => f.Name), night.Select(f => f.Name));
        for (int i = 0; i < day.Count; i++)
        {
            Assert.True(day[i].Colour != night[i].Colour, $"{day[i].Name} is the same in both skins");
            Assert.True(RelativeLuminance(night[i].Colour) < 0.15, $"{night[i].Name} glares on Night: {RelativeLuminance(night[i].Colour):F2}");
        }
    }

    private static Color BannerFace(TestGame t) =>
        t.Scene.Roots.Single(r => r.Name == "HouseBanner").FindChild("Strip")!.GetRequired<UiImage>().Color;

    [Fact]
    public void The_banner_takes_the_skins_face_on_a_change_and_from_a_start_in_that_skin_and_stays_dim_on_Night()
    {
        var t = TestGame.Start(ads: new Cubelore.Desktop.Ads.HouseAdSettings());
        var day = BannerFace(t);
        t.Scene.Service<SkinManager>().UpdateCurrentSkin("Night");
        var night = BannerFace(t);
        Assert.NotEqual(day, night);
        Assert.True(RelativeLuminance(night) < 0.15, $"the banner glares on Night: {RelativeLuminance(night):F2}");

        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetInt(GameData.UnlockedSkinPrefix + "Night", 1);
        prefs.SetString(GameData.CurrentSkinKey, "Night");
        var atNight = TestGame.Start(prefs: prefs, ads: new Cubelore.Desktop.Ads.HouseAdSettings());
        Assert.Equal("Night", atNight.Scene.Service<SkinManager>().CurrentSkinID());
        Assert.Equal(night, BannerFace(atNight));
    }

    [Theory]
    [MemberData(nameof(SkinIDs))]
    public void The_share_cards_labels_read_on_their_panel_in_every_skin(string id)
    {
        var t = TestGame.Start().WithBoard("3 5 11 . .", 1);
        t.Scene.Service<SkinManager>().UpdateCurrentSkin(id);
        t.Game.Round.Score = 123_456;
        foreach (bool gameOver in new[] { true, false })
        {
            var card = t.Scene.Service<ShareCards>().ScoreCard(gameOver);
            var root = card.Roots.Single(r => r.Name == "ScoreCard");
            // the info panel is see-through over the page: the labels sit on the two blended
            var page = root.FindChild("ImgBG01")!.GetRequired<UiImage>();
            var panel = page.Node.FindChild("ImgBG")!.GetRequired<UiImage>();
            var face = Color.Lerp(page.Color, panel.Color.WithAlpha(1f), panel.Color.A).WithAlpha(1f);
            var texts = new List<UiText>();
            root.FindChild("Info")!.GetComponentsInChildren(texts);
            var unreadable = texts
                .Where(x => x.Node.Parent?.GetComponent<BlockTile>() == null)
                .Select(x => (x, Ratio: Contrast(Color.Lerp(face, x.Color, x.Color.A).WithAlpha(1f), face)))
                .Where(p => p.Ratio < 4.5).Select(p => $"{p.x.Node.Name} \"{p.x.Text}\": {p.Ratio:F2}").ToList();
            Assert.True(unreadable.Count == 0, string.Join("\n", unreadable));
        }
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(500, 500, true)]
    [InlineData(400, 500, false)]
    public void The_share_card_says_new_best_only_for_a_score_that_made_one(double score, double best, bool says)
    {
        var t = TestGame.Start();
        t.Scene.Service<GameData>().SetHighScore(best);
        t.Game.Round.Score = score;
        var card = t.Scene.Service<ShareCards>().ScoreCard(gameOver: true);
        var info = card.Roots.Single(r => r.Name == "ScoreCard").FindChild("Info")!;
        Assert.Equal(says, info.FindChild("NewBest") != null);
    }
}
