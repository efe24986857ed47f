/*
 * Runs one long scenario against a freshly started service: it seeds a score and two events over
 * HTTP, then drives the console from sign-in to sign-out. The steps depend on each other, because
 * the version numbers and values checked later come from the saves before them. After each save,
 * refusal or rollback the test also reads "config" over plain HTTP, so it checks what the service
 * hands out and not just what the page says.
 */
using Microsoft.Playwright;

namespace Cubelore.Server.Tests;

/// <summary>
/// The console in a real browser: the system's headless Chromium (Debian's package) driven by
/// Playwright through its executable path. Screenshots of each page land in the test output's
/// "console-screenshots" folder.
/// </summary>
public sealed class ConsoleBrowserTests
{
    private const string Chromium = "/usr/bin/chromium";
    /// <summary>
    /// CreateDirectory returns the existing folder when there is one, so repeated runs write over
    /// the same file names.
    /// </summary>
    private static readonly string Shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "console-screenshots")).FullName;

    /// <summary>
    /// Hands both objects to the caller, which has to dispose them: the browser first, then the
    /// Playwright driver that runs it.
    /// </summary>
    private static async Task<(IPlaywright, IBrowser)> Browser()
    {
        // The skip is raised as an exception, which SkippableFact reports as skipped; under a
        // plain Fact it would count as a failure.
        Skip.IfNot(File.Exists(Chromium), $"no Chromium at {Chromium} (apt-get install chromium): the console's browser tests are skipped");
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            // bounds for a hang only: a loaded machine can take far longer than Playwright's 30 s to start a browser
            Timeout = 120_000,
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
        });
        return (playwright, browser);
    }

    [SkippableFact]
    public async Task A_designer_signs_in_sees_the_boards_and_players_changes_a_value_is_refused_a_wrong_type_and_rolls_back()
    {
        await using var service = await TestService.StartAsync("sqlite");
        await service.PostJson("scores", """{"board":"classicScore","value":4321,"utc":"2027-01-01T00:00:00Z","player":"Ada"}""", "secret-of-ada-000000");
        // events of today, so the overview's fortnight holds them whenever the test runs
        string now = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        // With two dollar signs, single braces stay literal JSON and only the doubled ones insert
        // the time. Both events carry the same install, which is why the overview later counts one
        // player.
        await service.PostJson("events", $$"""{"install":"0123456789abcdef","events":[{"id":1,"name":"login","params":{},"utc":"{{now}}"},{"id":2,"name":"user_tap","params":{},"utc":"{{now}}"}]}""");
        var (playwright, browser) = await Browser();
        // Disposal runs inside out, also when an assertion fails: the browser closes before the
        // driver.
        using (playwright)
        await using (browser)
        {
            var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1200, Height = 900 } });
            page.SetDefaultTimeout(120_000);
            // Asks for an inner page without a session, which must lead to the sign-in page.
            await page.GotoAsync(service.Address + "/console/values");
            Assert.EndsWith("/console/sign-in", page.Url);

            await page.FillAsync("input[name=token]", "wrong-token");
            await page.ClickAsync("button[type=submit]");
            Assert.Contains("That is not the admin token.", await page.InnerTextAsync("main"));
            await page.FillAsync("input[name=token]", TestService.AdminToken);
            await page.ClickAsync("button[type=submit]");
            Assert.EndsWith("/console", page.Url);
            Assert.True(await page.Locator("svg rect").CountAsync() >= 3, "the players, events and funnel plots have bars");
            Assert.Contains("user_tap", await page.InnerTextAsync("#events-per-name"));
            Assert.Equal("1", await page.InnerTextAsync("#players-today"));
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Shots, "overview.png"), FullPage = true });

            await page.ClickAsync("text=Boards");
            var row = await page.InnerTextAsync("#board-classicScore");
            Assert.Contains("Ada", row);
            // The posted 4321 is shown with a thousands separator.
            Assert.Contains("4,321", row);
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Shots, "boards.png"), FullPage = true });

            await page.ClickAsync("text=Remote values");
            await page.FillAsync("input[name='value:InterCooldownTime']", "45");
            await page.UncheckAsync("input[name='default:InterCooldownTime']");
            await page.FillAsync("#values input[name=author]", "Dana");
            await page.ClickAsync("#values button[type=submit]");
            Assert.Equal("Saved as version 1.", await page.InnerTextAsync("#message"));
            // The value was typed as text but must come out as a JSON number, without quotes.
            Assert.Equal("{\"InterCooldownTime\":45}", await service.Http.GetStringAsync("config"));

            await page.FillAsync("input[name='value:InterCooldownTime']", "soon");
            await page.FillAsync("#values input[name=author]", "Dana");
            await page.ClickAsync("#values button[type=submit]");
            Assert.Equal("Not saved: InterCooldownTime takes a whole number, not \"soon\".", await page.InnerTextAsync("#message"));
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Shots, "refused.png"), FullPage = true });
            // The refused save must leave version 1 in force, so the value is still 45.
            Assert.Equal("{\"InterCooldownTime\":45}", await service.Http.GetStringAsync("config"));

            await page.FillAsync("input[name='value:InterCooldownTime']", "60");
            await page.FillAsync("#values input[name=author]", "Dana");
            await page.ClickAsync("#values button[type=submit]");
            // This save becomes version 2, since the refused one took no number; the rollback
            // below therefore makes version 3.
            Assert.Equal("{\"InterCooldownTime\":60}", await service.Http.GetStringAsync("config"));

            // the history rolls back to version 1: a new version with its values
            var rollback = page.Locator("#history form").Filter(new LocatorFilterOptions { HasText = "Roll back to 1" });
            // The fields are looked up inside the filtered form, so the author and the click go to
            // the rollback to version 1 and not to another form on the page.
            await rollback.Locator("input[name=author]").FillAsync("Eve");
            await rollback.Locator("button").ClickAsync();
            Assert.Equal("Rolled back: version 3 holds the values of version 1.", await page.InnerTextAsync("#message"));
            // Version 1 held 45, so the rollback replaces the 60 of version 2.
            Assert.Equal("{\"InterCooldownTime\":45}", await service.Http.GetStringAsync("config"));
            Assert.Contains("roll back to version 1", await page.InnerTextAsync("#history"));
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Shots, "values.png"), FullPage = true });

            await page.ClickAsync("text=Sign out");
            // Repeats the very first request: being sent to sign-in again shows that signing out
            // ended the session.
            await page.GotoAsync(service.Address + "/console/values");
            Assert.EndsWith("/console/sign-in", page.Url);
        }
    }
}
