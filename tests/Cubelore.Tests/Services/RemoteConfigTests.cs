/*
 * Checks how RemoteConfig turns a fetched answer into typed settings on top of built-in defaults.
 * An answer enters through Finish. If it is a JSON object, its keys are checked one by one, a
 * refused value leaves the current one in place with a warning, and the answer is stored for
 * ActivateStored to apply at the next start. A failed fetch or an unreadable body changes no
 * value, yet IsFinish becomes true in those cases as well.
 */
using System.Text.Json;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Tests.Services;

public class RemoteConfigTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this log starts empty and
    /// the line counts below concern one case alone.
    /// </summary>
    private readonly MemoryLog _log = new();

    /// <summary>
    /// Stands for a fetch that succeeded in getting a body; whether the body can be read is found
    /// out later, in Finish.
    /// </summary>
    private static RemoteFetchResult Body(string json) => RemoteFetchResult.Success(json);

    [Theory]
    [InlineData(nameof(RemoteConfig.InterCooldownTime), 30f)]
    [InlineData(nameof(RemoteConfig.RatingCooldownTime), 1200f)]
    [InlineData(nameof(RemoteConfig.AdBreakCooldownTime), 300f)]
    [InlineData(nameof(RemoteConfig.NumberToShowCompliment), 2048)]
    [InlineData(nameof(RemoteConfig.CanShowSplashAd), true)]
    [InlineData(nameof(RemoteConfig.FreeSkinShare), "")]
    [InlineData(nameof(RemoteConfig.AfkDuration), 59f)]
    [InlineData(nameof(RemoteConfig.ActiveFromAfkDuration), 29f)]
    [InlineData(nameof(RemoteConfig.NewGame), "")]
    [InlineData(nameof(RemoteConfig.DefaultMode), 0)]
    [InlineData(nameof(RemoteConfig.RemindersEnabled), 0)]
    [InlineData(nameof(RemoteConfig.ShouldForceUpdate), false)]
    [InlineData(nameof(RemoteConfig.SkinPrice), "")]
    [InlineData(nameof(RemoteConfig.CustomData), "0 0 0")]
    [InlineData(nameof(RemoteConfig.IsFinish), false)]
    public void A_value_before_any_answer_is_its_built_in_default(string name, object expected)
    {
        var c = new RemoteConfig(_log);
        // Both sides are boxed objects, so the type has to match as well as the number: 30f fits a
        // float property, where a plain 30 would fail.
        Assert.Equal(expected, typeof(RemoteConfig).GetProperty(name)!.GetValue(c));
    }

    [Fact]
    public void The_built_in_reminder_texts_are_five_and_the_keys_fifteen()
    {
        var c = new RemoteConfig(_log);
        // Repeats are removed before counting, so this pins the number of different keys.
        Assert.Equal(15, RemoteConfig.Keys.Distinct().Count());

        using var doc = JsonDocument.Parse(c.ReminderTexts);
        var texts = doc.RootElement.GetProperty("data").EnumerateArray().Select(t => t.GetString()).ToArray();
        Assert.Equal(5, texts.Length);
        // The trailing space here and the double space in the next text are part of the expected
        // values; trimming the defaults would fail the test.
        Assert.Equal("Get higher score today with Cubelore ", texts[1]);
        Assert.Equal("One guy gets 50000 scores at Cubelore.  Login to fight back now ", texts[2]);
    }

    [Fact]
    public void A_good_answer_sets_every_value_then_raises_isFinish_and_is_kept_for_the_next_start()
    {
        var store = new MemoryPreferenceStore();
        var c = new RemoteConfig(_log, store);
        // Besides plain values this holds a number written as text ("70"), a JSON object inside a
        // text (SkinPrice) and a key the reader does not know. The compliment number lies far
        // above the accepted range as written, but the range check sees the 4096 that is left
        // after wrapping.
        c.Finish(Body("""
            {"InterCooldownTime": 45, "DefaultMode": 2, "CanShowSplashAd": false, "ShouldForceUpdate": true,
             "NumberToShowCompliment": 4294971392, "AFKDuration": "70", "CustomData": "abc 12 3400.5",
             "SkinPrice": "{\"s1\":5}", "SomethingNew": [1, 2]}
            """));
        Assert.True(c.IsFinish);
        Assert.Equal(45f, c.InterCooldownTime);
        Assert.Equal(2, c.DefaultMode);
        Assert.False(c.CanShowSplashAd);
        Assert.True(c.ShouldForceUpdate);
        Assert.Equal(4096, c.NumberToShowCompliment); // 2^32 + 4096: the low 32 bits
        Assert.Equal(70f, c.AfkDuration);
        Assert.Equal("abc 12 3400.5", c.CustomData);
        // An unknown key is passed over without a warning, so a newer answer does not fill the log
        // of an older game.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);

        // the next start activates what was fetched, and a failed fetch then keeps it
        var next = new RemoteConfig(_log, store);
        // Creating the object does not read the store; until ActivateStored is called the defaults
        // hold.
        Assert.Equal(30f, next.InterCooldownTime);
        next.ActivateStored();
        Assert.Equal(45f, next.InterCooldownTime);
        Assert.Equal("{\"s1\":5}", next.SkinPrice);
        next.Finish(RemoteFetchResult.Failed(RemoteFetchResult.ReasonError, "no connection"));
        Assert.Equal(45f, next.InterCooldownTime);
        Assert.Equal(4096, next.NumberToShowCompliment);
        Assert.True(next.IsFinish);
    }

    /// <summary>
    /// Each row gives a key and its value as raw JSON, so a text carries its own escaped quotes.
    /// Types are strict: InterCooldownTime refuses 45.5 although its property is a float, and
    /// CanShowSplashAd refuses 1. Texts that hold JSON or several fields are checked inside too, so
    /// "abc 3" fails for lack of a third field.
    /// </summary>
    [Theory]
    [InlineData("InterCooldownTime", "45.5")]
    [InlineData("InterCooldownTime", "\"soon\"")]
    [InlineData("InterCooldownTime", "99999999999999999999")]
    [InlineData("CanShowSplashAd", "\"maybe\"")]
    [InlineData("CanShowSplashAd", "1")]
    [InlineData("AFKDuration", "null")]
    [InlineData("CustomData", "17")]
    [InlineData("NotiText", "{\"data\":[]}")]
    // text that cannot be read as text, at once or inside the JSON a text holds
    [InlineData("NewGame", "\"\\ud800x\"")]
    [InlineData("FreeSkinShare", "\"\\udc00\"")]
    [InlineData("AFKDuration", "\"7\\ud800\"")]
    [InlineData("NotiText", "\"{\\\"data\\\":[\\\"\\\\ud800\\\"]}\"")]
    [InlineData("SkinPrice", "\"{\\\"\\\\ud800\\\":5}\"")]
    // out of range: a praise threshold past the first move of the range would stop every game there
    [InlineData("NumberToShowCompliment", "65536")]
    [InlineData("NumberToShowCompliment", "0")]
    [InlineData("InterCooldownTime", "-5")]
    [InlineData("AdBreakCooldownTime", "86401")]
    [InlineData("AFKDuration", "0")]
    [InlineData("NotiText", "\"{\\\"texts\\\":[]}\"")]
    [InlineData("SkinPrice", "\"{\\\"Night\\\":\\\"cheap\\\"}\"")]
    [InlineData("SkinPrice", "\"free\"")]
    [InlineData("CustomData", "\"abc 61 10\"")]
    [InlineData("CustomData", "\"abc 3\"")]
    [InlineData("CustomData", "\"abc 3 -1\"")]
    public void A_value_of_the_wrong_type_unreadable_or_out_of_range_keeps_that_value_with_one_line_naming_the_key(string key, string json)
    {
        var c = new RemoteConfig(_log);
        // In this raw string double braces insert a value and single braces are literal, giving
        // for example {"CustomData": 17, "RatingCooldownTime": 600}. The good key comes after the
        // bad one, which shows that a refusal does not stop the reading.
        c.Finish(Body($$"""{"{{key}}": {{json}}, "RatingCooldownTime": 600}"""));
        Assert.Equal(600f, c.RatingCooldownTime); // the others still apply
        // From here the defaults of the keys used in the rows are checked together, so a bad value
        // can neither be applied nor spill over into another setting.
        Assert.Equal(30f, c.InterCooldownTime);
        Assert.True(c.CanShowSplashAd);
        Assert.Equal(59f, c.AfkDuration);
        Assert.Equal("0 0 0", c.CustomData);
        Assert.Equal(RemoteConfig.DefaultReminderTexts, c.ReminderTexts);
        Assert.Equal(2048, c.NumberToShowCompliment);
        Assert.Equal(("", "", ""), (c.NewGame, c.FreeSkinShare, c.SkinPrice));
        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(key, line.Message);
        Assert.True(c.IsFinish);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"InterCooldownTime\"")]
    [InlineData("{\"InterCooldownTime\": 45")]
    [InlineData("")]
    public void An_answer_that_is_not_a_JSON_object_changes_nothing_and_keeps_what_is_stored(string body)
    {
        var store = new MemoryPreferenceStore();
        // 12 differs from the default of 30, so the test can tell a kept value from one that was
        // reset.
        store.SetString(RemoteConfig.StoredValuesKey, "{\"InterCooldownTime\": 12}");
        var c = new RemoteConfig(_log, store);
        c.ActivateStored();
        c.Finish(Body(body));
        Assert.Equal(12f, c.InterCooldownTime);
        Assert.Equal("{\"InterCooldownTime\": 12}", store.GetString(RemoteConfig.StoredValuesKey));
        // No filter is used here, so applying the good stored values must log nothing and the one
        // line has to come from Finish.
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("Load Config Failed.", line.Message);
        Assert.True(c.IsFinish);
    }

    [Fact]
    public void Damaged_stored_values_leave_the_defaults_with_one_line()
    {
        var store = new MemoryPreferenceStore();
        // The closing brace is missing, so the stored text is not valid JSON and ActivateStored
        // has nothing to apply.
        store.SetString(RemoteConfig.StoredValuesKey, "{\"InterCooldownTime\": 4");
        var c = new RemoteConfig(_log, store);
        c.ActivateStored();
        Assert.Equal(30f, c.InterCooldownTime);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_game_without_a_source_fails_its_fetch_at_once_quietly_and_keeps_the_defaults()
    {
        // No remote source is passed in, and the fetch has already ended by the time Start
        // returns.
        var t = TestGame.Start();
        var c = t.Scene.Service<RemoteConfig>();
        Assert.True(c.IsFinish);
        Assert.Equal(30f, c.InterCooldownTime);
        // The message begins like the one for an unreadable body, but it is logged as information:
        // having no source is a normal state, while a bad answer is a warning.
        Assert.Equal(1, t.Log.Lines.Count(l => l.Message.StartsWith("Load Config Failed.", StringComparison.Ordinal)));
        Assert.DoesNotContain(t.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
