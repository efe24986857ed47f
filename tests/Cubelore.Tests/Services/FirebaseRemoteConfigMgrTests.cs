/*
 * Checks the configuration values the game starts with and how text values replace them by key.
 * TrySet parses the text for the field that the key names and reports success. A bad key or value
 * leaves the fields as they were and logs a warning, so the log is checked along with the result.
 */
using Cubelore.Engine;
using Cubelore.Services;
using Cubelore.Tests.Progress;

namespace Cubelore.Tests.Services;

public class FirebaseRemoteConfigMgrTests
{
    private readonly MemoryLog _log = new();

    [Fact]
    public void BuiltInDefaults()
    {
        var c = new FirebaseRemoteConfigMgr(_log);
        Assert.Equal(30f, c.interCooldownTime);
        Assert.Equal(1200f, c.ratingCooldownTime);
        Assert.Equal(300f, c.adBreakCooldownTime);
        Assert.Equal(2048, c.numberToShowCompliment);
        Assert.True(c.canShowSplashAd);
        Assert.Equal("", c.freeSkinShare);
        Assert.Equal(59f, c.afkDuration);
        Assert.Equal(29f, c.activeFromAFKDuration);
        Assert.Equal("", c.newGame);
        Assert.Equal(0, c.defaultMode);
        Assert.Equal(0, c.enableLocalNoti);
        Assert.False(c.ShouldForceUpdate);
        Assert.Equal("", c.skinPrice);
        Assert.Equal("0 0 0", c.customData);
        Assert.False(c.isFinish);
        // Distinct is taken before counting, so a key listed twice would lower the number and fail
        // here.
        Assert.Equal(15, FirebaseRemoteConfigMgr.Keys.Distinct().Count());

        using var doc = System.Text.Json.JsonDocument.Parse(c.notiTexts);
        var texts = doc.RootElement.GetProperty("data").EnumerateArray().Select(t => t.GetString()).ToArray();
        Assert.Equal(5, texts.Length);
        Assert.Equal("Get higher score today with Cubelore ", texts[1]);
        Assert.Equal("One guy gets 50000 scores at Cubelore.  Login to fight back now ", texts[2]);
    }

    [Fact]
    public void ValuesAreSetFromTextByKey()
    {
        // German number format swaps the roles of comma and point, so running under it shows that
        // parsing does not depend on the player's language.
        using var culture = CultureScope.German();
        var c = new FirebaseRemoteConfigMgr(_log);
        Assert.True(c.TrySet("InterCooldownTime", "45"));
        Assert.True(c.TrySet("DefaultMode", "2"));
        Assert.True(c.TrySet("CanShowSplashAd", "false"));
        Assert.True(c.TrySet("ShouldForceUpdate", "1"));
        Assert.True(c.TrySet("NumberToShowCompliment", "4294971392")); // 2^32 + 4096: the low 32 bits stay
        Assert.True(c.TrySet("CustomData", "abc 12 3400.5"));
        Assert.Equal(45f, c.interCooldownTime);
        Assert.Equal(2, c.defaultMode);
        Assert.False(c.canShowSplashAd);
        Assert.True(c.ShouldForceUpdate);
        Assert.Equal(4096, c.numberToShowCompliment);
        Assert.Equal("abc 12 3400.5", c.customData);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Number text must be whole: 45.5 is refused although the field is a float, and so are a comma
    /// and an empty text. Keys are matched with their case, so intercooldowntime is as unknown as
    /// NoSuchKey.
    /// </summary>
    [Theory]
    [InlineData("InterCooldownTime", "4,5")]
    [InlineData("InterCooldownTime", "45.5")]
    [InlineData("CanShowSplashAd", "maybe")]
    [InlineData("AFKDuration", "")]
    [InlineData("NoSuchKey", "1")]
    [InlineData("intercooldowntime", "45")]
    public void BadKeysAndValuesChangeNothingAndWarnOnce(string key, string text)
    {
        var c = new FirebaseRemoteConfigMgr(_log);
        Assert.False(c.TrySet(key, text));
        // These three fields are the ones that the rows with a real key aim at, and each must
        // still hold its default.
        Assert.Equal(30f, c.interCooldownTime);
        Assert.True(c.canShowSplashAd);
        Assert.Equal(59f, c.afkDuration);
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(key, line.Message);
    }
}
