/*
 * Checks the privacy policy screen from file to page to outgoing link. A test writes a page into a
 * temporary assets folder, or passes no folder and gets the page the game ships with, then starts
 * a game through Start and drives the PolicyController it returns. Outgoing addresses land in a
 * recording opener, so links are checked as text and no browser or mail program is started. Assets
 * and copied data share one temporary folder, which Dispose removes after the test.
 */
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore.Tests.Screens;

public sealed class PolicyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case gets its own
    /// empty folder and no copied page leaks into the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-policy-").FullName;

    public void Dispose()
    {
        // A file still held open raises IOException here; swallowing it keeps a failed clean-up
        // from failing a test that passed. Other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    private (TestGame Game, PolicyController Policy, RecordingUrlOpener Opener) Start(string? assets = null)
    {
        var opener = new RecordingUrlOpener();
        var t = TestGame.Start(host: new TestHost(Paths: new SharePaths(Data, null, assets), Opener: opener));
        // Replaces the facts about app and device with fixed values, so the mail body expected
        // below is the same on every machine.
        t.Scene.SetService(new AppFacts("Cubelore", "1.2", "English (United Kingdom)", "Desktop X64", "Linux", ""));
        return (t, t.Scene.Service<PolicyController>(), opener);
    }

    [Fact]
    public void The_shipped_page_and_its_companions_are_copied_to_the_data_folder_and_drawn_below_the_close_bar()
    {
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "policy"));
        File.WriteAllText(Path.Combine(assets, "policy", "privacy.md"), "# Title\n\nSome words\nmore words.\n\n## Contact\n\nMail [us](mailto:privacy@cubelore.games) or [web](https://example.org/a b)");
        File.WriteAllBytes(Path.Combine(assets, "policy", "privacy.jpg"), [1, 2, 3]);
        var (t, policy, opener) = Start(assets);

        policy.ShowPolicy();
        Assert.True(policy.IsShown);
        Assert.True(t.Driver.IsShieldOn);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(Data, "policy", "privacy.jpg")));
        Assert.True(File.Exists(Path.Combine(Data, "policy", "privacy.md")));
        // The single line break inside a paragraph becomes a blank, so two source lines give one
        // shown line. A link's label appears twice: inside its paragraph's text and again as an
        // entry of its own after it.
        Assert.Equal(["Title", "Some words more words.", "Contact", "Mail us or web", "us", "web"], policy.Lines);

        policy.OpenLink(0);
        // The mail link gains a subject and a body made from the facts set in Start,
        // percent-escaped: a line break is %0A and a blank %20, so version 1.2 reads
        // "Version%3A%201.2".
        Assert.Equal(["mailto:privacy@cubelore.games?subject=Cubelore%20-%20Privacy%20Policy%20Question&body=%0A%0A%0A%0A%0AApp%20name%3A%20Cubelore%0AVersion%3A%201.2%0ALanguage%3A%20English%20%28United%20Kingdom%29%0AModel%3A%20Desktop%20X64"],
            opener.TakeOpened());
        policy.OpenLink(1);
        // A web link is handed on exactly as written in the page, its blank included, and the page
        // stays open behind it.
        Assert.Equal(["https://example.org/a b"], opener.TakeOpened());
        Assert.True(policy.IsShown);

        policy.HidePolicy();
        Assert.False(policy.IsShown);
        Assert.False(t.Driver.IsShieldOn);
    }

    [Fact]
    public void The_real_page_ships_with_the_game_and_its_contact_link_is_the_privacy_mail()
    {
        var (_, policy, opener) = Start();
        policy.ShowPolicy();
        Assert.Contains("Privacy policy", policy.Lines);
        // every address the game can reach is named, and the mail's install id is told
        string page = string.Join(" ", policy.Lines);
        foreach (var reached in new[] { "Remote values", "Update page:", "Leaderboard server:", "Event collector:", "the game's page" })
            Assert.Contains(reached, page);
        Assert.Contains("anonymous id of this install", page);
        Assert.DoesNotContain("sent anywhere", page);
        // FindIndex gives -1 when no link matches, so the index is checked before it is used.
        int contact = policy.Links.ToList().FindIndex(l => l.Address == "mailto:" + PolicyController.PrivacyMailAddress);
        Assert.True(contact >= 0);
        policy.OpenLink(contact);
        Assert.StartsWith("mailto:privacy@cubelore.games?subject=Cubelore%20-%20Privacy", Assert.Single(opener.TakeOpened()));
        policy.ScrollBy(1e6f);
        // Scrolling far past the end must stop where the page's last line meets the bottom: page
        // height less the visible height, which is 2560 minus the top margin.
        Assert.Equal(policy.PageHeight - (2560 - PolicyController.TopMargin), policy.Contents!.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not utf-8")]
    public void A_page_that_cannot_be_read_shows_one_line_of_error_text_and_the_close_bar_still_closes_it(string page)
    {
        var assets = Path.Combine(_dir, "assets");
        // In the "missing" case nothing is created, so even the assets folder handed to Start does
        // not exist.
        if (page == "not utf-8")
        {
            Directory.CreateDirectory(Path.Combine(assets, "policy"));
            // 0xE9 opens a three-byte UTF-8 sequence, but the blank after it is no continuation
            // byte, so strict decoding has to fail.
            File.WriteAllBytes(Path.Combine(assets, "policy", "privacy.md"), [.. "# Title\n\nCaf"u8, 0xE9, .. " au lait\n"u8]);
        }
        var (t, policy, _) = Start(assets);
        policy.ShowPolicy();
        Assert.Equal(["The privacy policy could not be read."], policy.Lines);
        Assert.Single(t.Log.Lines, l => l.Level == Cubelore.Engine.LogLevel.Warning && l.Message.StartsWith("CallOnError[", StringComparison.Ordinal));
        // Goes through the button itself, which shows that the close bar is still wired up when
        // the page has no content.
        Press(t, policy.Node, "HidePolicy");
        Assert.False(policy.IsShown);
        Assert.False(t.Driver.IsShieldOn);
    }

    private static void Press(TestGame t, Cubelore.Engine.Node root, string handler)
    {
        t.Driver.Press(Cubelore.Automation.GameDriver.FindButton(root, handler)!);
    }
}
