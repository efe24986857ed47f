/*
 * Builds the single line of JSON that the runner's "state" command prints. Write reads the game's
 * status once, then fills one root object from top to bottom through a Utf8JsonWriter over a
 * memory stream, and returns the bytes as text. The ads, remote and social helpers add their
 * properties to that same open root object, so they work only when called between its start and
 * its end. Values that would differ from one install to the next, the attribution id and the
 * anonymous id, are swapped for fixed placeholders on the way out. Sounds are the one thing that
 * does not come from the game: the caller hands them in.
 */
using System.Text;
using System.Text.Json;
using Cubelore.Desktop.Ads;

namespace Cubelore.Desktop.Headless;

/// <summary>Writes the runner's one-line JSON picture of the game, from the game's read-only status.</summary>
public static class StateLine
{
    /// <summary>The house ad on screen (null when none) and whether a banner is, then what the game's ads answer and its ad-break clock.</summary>
    private static void WriteAds(Utf8JsonWriter w, GameApp app, GameStatus status)
    {
        // Without a house ad network the lookup gives null and so does screen, so the line still
        // carries both keys: "ad" as null and "banner" as false.
        var screen = app.Scene.GetService<HouseAdNetwork>()?.Screen();
        // Only a full-screen ad fills "ad". A banner alone leaves it null and shows up in "banner"
        // below.
        if (screen is { FullScreen: true } shown)
        {
            w.WriteStartObject("ad");
            // Every kind other than Interstitial is written as RewardedVideo, so a new HouseAdKind
            // needs its own case here.
            w.WriteString("type", shown.Kind == HouseAdKind.Interstitial ? "Interstitial" : "RewardedVideo");
            w.WriteString("placement", shown.Placement);
            // Three decimals keep floating-point noise out of the line: one frame of 1/60 s,
            // 0.01666…, is written as 0.017.
            w.WriteNumber("seconds", Math.Round(shown.SecondsShown, 3));
            w.WriteEndObject();
        }
        else w.WriteNull("ad");
        w.WriteBoolean("banner", screen?.BannerOnScreen ?? false);
        w.WriteBoolean("rewardAvailable", status.RewardAvailable);
        w.WriteBoolean("interstitialReady", status.InterstitialReady);
        w.WriteNumber("adBreakTimer", Math.Round(status.AdBreakTimer, 3));
    }

    /// <summary>
    /// CommandPlayer passes what SoundRecorder.TakePlayed returned, which empties the recorder, so
    /// each line names the sounds since the previous "state"; with no recorder it passes an empty
    /// array.
    /// </summary>
    public static string Write(GameApp app, IReadOnlyList<string> sounds)
    {
        var status = app.Status;
        using var stream = new MemoryStream();
        // The writer buffers its output and flushes it when disposed, so this block must close
        // before the stream is read below. Default options mean no indentation, and line breaks
        // inside texts are escaped, which keeps the answer on one line.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            // While the game loads, "Loading" takes the place of the play state, but the fields
            // that follow are still written from the status.
            w.WriteString("state", app.IsLoading ? "Loading" : status.PlayState.ToString());
            w.WriteNumber("score", status.Score);
            w.WriteString("scoreText", status.ScoreText);
            w.WriteString("bestText", status.BestText);
            w.WriteNumber("highestIndex", status.HighestIndex);
            w.WriteNumber("preview", status.PreviewIndex);
            w.WriteNumber("next", status.NextIndex);
            // Scripts read these JSON names, and several differ from the status property behind
            // them (botLimit from RangeBottom, hammerCount from HammerUses). Renaming a property
            // leaves scripts alone; changing the text here breaks them.
            w.WriteNumber("botLimit", status.RangeBottom);
            w.WriteStartArray("blocks");
            foreach (var b in status.Blocks)
            {
                w.WriteStartObject();
                w.WriteNumber("col", b.Column);
                w.WriteNumber("row", b.Row);
                w.WriteNumber("index", b.Index);
                w.WriteString("label", b.Label);
                w.WriteBoolean("isCoin", b.IsCoin);
                w.WriteBoolean("hasDiamond", b.HasDiamond);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("sounds");
            foreach (var s in sounds) w.WriteStringValue(s);
            w.WriteEndArray();
            w.WriteNumber("timeScale", status.TimeScale);
            w.WriteString("mode", status.Mode.ToString());
            w.WriteStartArray("popups");
            // During loading the status's popups are not listed at all, so the array is either
            // empty or holds just ForceUpdate. This branch relies on app.Loading being set
            // whenever IsLoading is true.
            if (app.IsLoading)
            {
                // the loading scene's one panel
                if (app.Loading!.Loader.IsForceUpdateShown) w.WriteStringValue("ForceUpdate");
            }
            else
                foreach (var p in status.Popups) w.WriteStringValue(p);
            w.WriteEndArray();
            w.WriteNumber("diamonds", status.Diamonds);
            w.WriteNumber("bestScore", status.BestScore);
            w.WriteNumber("reviveCount", status.ReviveCount);
            w.WriteBoolean("isPause", status.IsPaused);
            w.WriteNumber("holderY", status.HolderY);
            w.WriteBoolean("alert", status.IsAlert);
            w.WriteNumber("hammerCount", status.HammerUses);
            w.WriteNumber("spannerCount", status.SpannerUses);
            w.WriteNumber("undoCount", status.UndoUses);
            w.WriteNumber("undoPrice", status.UndoPrice);
            w.WriteBoolean("canUndo", status.CanUndo);
            w.WriteNumber("freeHammer", status.FreeHammers);
            w.WriteNumber("freeSpanner", status.FreeSpanners);
            w.WriteNumber("piggyBank", status.PiggyBank);
            w.WriteNumber("diamondSpawnCounter", status.DiamondSpawnCounter);
            w.WriteBoolean("hasDiamondOnboard", status.HasDiamondOnBoard);
            w.WriteStartArray("opened");
            foreach (var address in status.TakeOpenedAddresses()) w.WriteStringValue(HideAnonymousId(app, address));
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in status.TakeEvents())
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteStartObject("params");
                foreach (var (key, value) in e.Parameters)
                {
                    // the attribution id differs per install; scripts see a placeholder so runs compare equal
                    if (key == Cubelore.Services.TrackingManager.AttributionIdKey)
                    {
                        // The continue keeps the real id from reaching the switch, which would
                        // write the same key a second time.
                        w.WriteString(key, "ATTRIBUTION_ID");
                        continue;
                    }
                    // The match is on the exact runtime type: a long or a double becomes a JSON
                    // number, and anything else becomes its ToString text, so a boxed int 5 comes
                    // out as "5". A null value is written as JSON null.
                    switch (value)
                    {
                        case long l: w.WriteNumber(key, l); break;
                        case double d: w.WriteNumber(key, d); break;
                        default: w.WriteString(key, value?.ToString()); break;
                    }
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            WriteAds(w, app, status);
            // WriteRemote uses its argument without a null check, so RemoteConfig has to be
            // registered in the scene, unlike the ad network, which may be absent.
            WriteRemote(w, app.Scene.Service<Cubelore.Services.RemoteConfig>());
            w.WriteString("skin", status.Skin);
            w.WriteStartArray("skins");
            foreach (var s in status.Skins)
            {
                w.WriteStartObject();
                w.WriteString("id", s.Id);
                w.WriteNumber("price", s.Price);
                w.WriteBoolean("unlocked", s.Unlocked);
                w.WriteBoolean("isNew", s.IsNew);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            WriteSocial(w, status);
            // Each F drops trailing zeros, and the point goes too when nothing follows it: a
            // quarter second past 23:59:00 ends in 23:59:00.25Z, a whole second in 23:59:00Z. The
            // Z is plain text and converts nothing, so UtcNow must already be in UTC.
            w.WriteString("utc", status.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.FFFFFFFZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteStartArray("quests");
            foreach (var q in status.Quests)
            {
                w.WriteStartObject();
                w.WriteString("type", q.Type);
                w.WriteNumber("progress", q.Progress);
                w.WriteNumber("target", q.Target);
                w.WriteNumber("reward", q.Reward);
                w.WriteBoolean("taken", q.Taken);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("dailyRewardDay", status.DailyRewardDay);
            w.WriteBoolean("dailyRewardReady", status.DailyRewardReady);
            w.WriteNumber("spinCount", status.SpinCount);
            w.WriteBoolean("canSpin", status.CanSpin);
            if (status.Focus is { } focus) w.WriteString("focus", focus);
            else w.WriteNull("focus");
            w.WriteBoolean("focusRing", status.FocusRing);
            // After a bare property name the writer expects a value, so Statistics.WriteTo must
            // write exactly one complete JSON value before the root object can be closed.
            w.WritePropertyName("stats");
            status.Statistics.WriteTo(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The player, the leaderboards, the shares and the reminders.</summary>
    private static void WriteSocial(Utf8JsonWriter w, GameStatus status)
    {
        if (status.Player is { } player) w.WriteString("player", player);
        else w.WriteNull("player");
        var (scores, numbers) = status.Boards;
        w.WriteStartObject("boards");
        WriteBoard(w, "scores", scores);
        WriteBoard(w, "numbers", numbers);
        w.WriteEndObject();
        w.WriteStartArray("shared");
        foreach (var share in status.TakeShared())
        {
            w.WriteStartObject();
            w.WriteString("kind", share.Kind);
            if (share.File != null) w.WriteString("file", share.File); else w.WriteNull("file");
            if (share.Text != null) w.WriteString("text", share.Text); else w.WriteNull("text");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("reminders");
        foreach (var r in status.Reminders)
        {
            w.WriteStartObject();
            w.WriteNumber("delayDays", r.DelayDays);
            w.WriteString("title", r.Title);
            w.WriteString("text", r.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteBoard(Utf8JsonWriter w, string name, IReadOnlyList<Cubelore.Services.BoardEntry> entries)
    {
        w.WriteStartArray(name);
        foreach (var e in entries)
        {
            w.WriteStartObject();
            w.WriteString("player", e.Player);
            w.WriteNumber("value", e.Value);
            // This format has no fraction, so parts of a second are cut off rather than rounded:
            // 10:00:00.9 is written as 10:00:00Z.
            w.WriteString("utc", e.Utc.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>"remote": whether the first fetch has ended, then every remote value under its key.</summary>
    private static void WriteRemote(Utf8JsonWriter w, Cubelore.Services.RemoteConfig c)
    {
        w.WriteStartObject("remote");
        w.WriteBoolean("isFinish", c.IsFinish);
        w.WriteBoolean("fetching", c.IsFetching);
        // From here the property names come from RemoteConfig's own key constants, so changing a
        // constant also changes what scripts see in this object.
        w.WriteNumber(Cubelore.Services.RemoteConfig.InterCooldownTimeKey, c.InterCooldownTime);
        w.WriteNumber(Cubelore.Services.RemoteConfig.RatingCooldownTimeKey, c.RatingCooldownTime);
        w.WriteNumber(Cubelore.Services.RemoteConfig.AdBreakCooldownTimeKey, c.AdBreakCooldownTime);
        w.WriteNumber(Cubelore.Services.RemoteConfig.NumberToShowComplimentKey, c.NumberToShowCompliment);
        w.WriteBoolean(Cubelore.Services.RemoteConfig.CanShowSplashAdKey, c.CanShowSplashAd);
        w.WriteNumber(Cubelore.Services.RemoteConfig.DefaultModeKey, c.DefaultMode);
        w.WriteString(Cubelore.Services.RemoteConfig.FreeSkinShareKey, c.FreeSkinShare);
        w.WriteNumber(Cubelore.Services.RemoteConfig.AfkDurationKey, c.AfkDuration);
        w.WriteNumber(Cubelore.Services.RemoteConfig.ActiveFromAfkDurationKey, c.ActiveFromAfkDuration);
        w.WriteString(Cubelore.Services.RemoteConfig.NewGameKey, c.NewGame);
        w.WriteString(Cubelore.Services.RemoteConfig.ReminderTextsKey, c.ReminderTexts);
        w.WriteNumber(Cubelore.Services.RemoteConfig.RemindersEnabledKey, c.RemindersEnabled);
        w.WriteBoolean(Cubelore.Services.RemoteConfig.ShouldForceUpdateKey, c.ShouldForceUpdate);
        w.WriteString(Cubelore.Services.RemoteConfig.SkinPriceKey, c.SkinPrice);
        w.WriteString(Cubelore.Services.RemoteConfig.CustomDataKey, c.CustomData);
        w.WriteEndObject();
    }

    /// <summary>The install's anonymous id is never printed: an opened address (the feedback mail) shows a placeholder instead.</summary>
    private static string HideAnonymousId(GameApp app, string address)
    {
        string id = app.Scene.GetService<Cubelore.Services.AnonymousId>()?.UserId ?? "";
        // The length check has to come first, because string.Replace throws when the text to find
        // is empty. Otherwise each exact, case-sensitive occurrence is replaced: with the id ab12,
        // "body=ab12" becomes "body=ANONYMOUS_ID".
        return id.Length == 0 ? address : address.Replace(id, "ANONYMOUS_ID", StringComparison.Ordinal);
    }
}
