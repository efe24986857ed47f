/*
 * Builds one JSON object on a single line from the live scene: play state, score, board, sounds,
 * popups, counters, opened addresses, tracked events and remote values. Write looks up the
 * managers and services in the app's scene, streams their values through a Utf8JsonWriter into
 * memory and returns the text. WriteRemote adds the nested remote object, and HideAnonymousId
 * masks each opened address before it is written. Fields go out in code order and per-install ids
 * are replaced, which keeps the lines of two runs comparable.
 */
using System.Text;
using System.Text.Json;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Screens;

namespace Cubelore.Desktop.Headless;

/// <summary>Writes the runner's one-line JSON picture of the game.</summary>
public static class StateJson
{
    /// <summary>
    /// The caller supplies the sound names; everything else is reached through app. GameManager and
    /// ShootManager must already exist in the scene, even while loading, because their values are
    /// read without a null check.
    /// </summary>
    public static string Write(GameApp app, IReadOnlyList<string> sounds)
    {
        var gm = GameManager.Instance(app.Scene)!;
        var shooter = ShootManager.Instance(app.Scene)!;
        var data = app.Scene.Service<GameData>();
        var screens = StateManager.Instance(app.Scene);
        using var stream = new MemoryStream();
        // This block must close before the stream is read: disposing the writer flushes its
        // buffered bytes, so an earlier ToArray would return cut-off JSON. The default options add
        // no indentation and escape line breaks inside strings, which keeps the result on one
        // line.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("state", app.IsLoading ? "Loading" : gm.GameState.ToString());
            w.WriteNumber("score", gm.Score());
            w.WriteString("scoreText", gm.ScoreText);
            w.WriteString("bestText", gm.BestText);
            w.WriteNumber("highestIndex", gm.HighestIndex);
            // The preview block's own index wins; without one the shooter's current index stands
            // in. With a preview of index 5 and a shooter at 3 this writes 5, and with no preview
            // 3.
            w.WriteNumber("preview", gm.PreviewBlock?.Index ?? shooter.CurrentIndex);
            w.WriteNumber("next", shooter.NextIndex);
            w.WriteNumber("botLimit", shooter.BotLimit);
            w.WriteStartArray("blocks");
            // Walks column by column, rows ascending, and skips empty cells, so equal boards give
            // equal text. Blocks at (1,0) and (0,2) are listed as (0,2), then (1,0); an empty
            // board gives [].
            for (int c = 0; c < GameManager.Columns; c++)
                for (int r = 0; r < GameManager.Rows; r++)
                {
                    var b = gm.BlockAt(c, r);
                    if (b == null) continue;
                    w.WriteStartObject();
                    w.WriteNumber("col", c);
                    w.WriteNumber("row", r);
                    w.WriteNumber("index", b.Index);
                    // A coin's label is blanked, so a script has to recognise it by isCoin; its
                    // index is still written.
                    w.WriteString("label", b.IsCoin ? "" : b.Label);
                    w.WriteBoolean("isCoin", b.IsCoin);
                    w.WriteBoolean("hasDiamond", b.IsHasCoin);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteStartArray("sounds");
            foreach (var s in sounds) w.WriteStringValue(s);
            w.WriteEndArray();
            w.WriteNumber("timeScale", app.Scene.Clock.TimeScale);
            w.WriteString("mode", gm.Mode.ToString());
            w.WriteStartArray("popups");
            // Loading is tested first, so the StateManager's popups are left out then. With no
            // StateManager in the scene the array stays empty.
            if (app.IsLoading)
            {
                // the loading scene's one panel
                if (app.Loading!.Loader.IsForceUpdateShown) w.WriteStringValue("ForceUpdate");
            }
            else if (screens != null)
                foreach (var p in screens.ShowingPopups) w.WriteStringValue(p.Node.Name);
            w.WriteEndArray();
            w.WriteNumber("diamonds", data.GetDiamond());
            w.WriteNumber("bestScore", data.GetHighScore());
            w.WriteNumber("reviveCount", gm.ReviveCount);
            w.WriteBoolean("isPause", gm.isPause);
            w.WriteNumber("holderY", gm.blockHolder.Position.Y);
            // Inactive objects are searched too, so a hidden sign still reports its flag; no sign
            // at all gives false.
            w.WriteBoolean("alert", app.Scene.FindComponentIncludingInactive<AlertSignController>()?.isAlert ?? false);
            w.WriteNumber("hammerCount", gm.hammerCount);
            w.WriteNumber("spannerCount", gm.spannerCount);
            w.WriteNumber("freeHammer", data.GetFreeHammer());
            w.WriteNumber("freeSpanner", data.GetFreeSpanner());
            w.WriteNumber("piggyBank", app.Scene.GetService<Cubelore.Engine.IPreferenceStore>()?.GetInt("PiggyBankProgress") ?? 0);
            w.WriteNumber("diamondSpawnCounter", gm.DiamondSpawnCounter);
            w.WriteBoolean("hasDiamondOnboard", gm.hasDiamondOnboard);
            w.WriteStartArray("opened");
            // Addresses are listed only when the registered opener is the recording one; with
            // another opener, or none, the array is empty.
            if (app.Scene.GetService<Cubelore.Engine.IUrlOpener>() is Cubelore.Services.RecordingUrlOpener opener)
                foreach (var address in opener.TakeOpened()) w.WriteStringValue(HideAnonymousId(app, address));
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in app.Scene.Service<Cubelore.Services.TrackingManager>().TakeRecent())
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteStartObject("params");
                foreach (var (key, value) in e.Parameters)
                {
                    // the attribution id differs per install; scripts see a placeholder so runs compare equal
                    if (key == Cubelore.Services.TrackingManager.AttributionIdKey)
                    {
                        w.WriteString(key, "ATTRIBUTION_ID");
                        continue;
                    }
                    // The boxed type decides the JSON type: a long 5 becomes 5, but an int 5
                    // matches neither case and becomes the string "5". A null value is written as
                    // JSON null.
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
            WriteRemote(w, app.Scene.Service<Cubelore.Services.RemoteConfig>());
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>"remote": whether the first fetch has ended, then every remote value under its key.</summary>
    private static void WriteRemote(Utf8JsonWriter w, Cubelore.Services.RemoteConfig c)
    {
        // Apart from the two status flags, the property names come from RemoteConfig's key
        // constants, so changing a constant also renames the field scripts read.
        w.WriteStartObject("remote");
        w.WriteBoolean("isFinish", c.isFinish);
        w.WriteBoolean("fetching", c.IsFetching);
        w.WriteNumber(Cubelore.Services.RemoteConfig.FBASE_INTER_COOLDOWN_TIME, c.interCooldownTime);
        w.WriteNumber(Cubelore.Services.RemoteConfig.FBASE_RATING_COOLDOWN_TIME, c.ratingCooldownTime);
        w.WriteNumber(Cubelore.Services.RemoteConfig.FBASE_AD_BREAK_COOLDOWN_TIME, c.adBreakCooldownTime);
        w.WriteNumber(Cubelore.Services.RemoteConfig.FBASE_NUMBER_TO_SHOW_COMPLIMENT, c.numberToShowCompliment);
        w.WriteBoolean(Cubelore.Services.RemoteConfig.FBASE_CAN_SHOW_SPLASH_AD, c.canShowSplashAd);
        w.WriteNumber(Cubelore.Services.RemoteConfig.FBASE_DEFAULT_MODE, c.defaultMode);
        w.WriteString(Cubelore.Services.RemoteConfig.FBASE_FREESKINSHARE, c.freeSkinShare);
        w.WriteNumber(Cubelore.Services.RemoteConfig.FBASE_AFK_DURATION, c.afkDuration);
        w.WriteNumber(Cubelore.Services.RemoteConfig.FBASE_AFK_ACTIVE_DURATION, c.activeFromAFKDuration);
        w.WriteString(Cubelore.Services.RemoteConfig.FBASE_NEW_GAME, c.newGame);
        w.WriteString(Cubelore.Services.RemoteConfig.FBASE_NOTI_TEXT, c.notiTexts);
        w.WriteNumber(Cubelore.Services.RemoteConfig.FBASE_ENABLE_LOCAL_NOTI, c.enableLocalNoti);
        w.WriteBoolean(Cubelore.Services.RemoteConfig.FBASE_SHOULD_FORCE_UPDATE, c.ShouldForceUpdate);
        w.WriteString(Cubelore.Services.RemoteConfig.FBASE_SKIN_PRICE, c.skinPrice);
        w.WriteString(Cubelore.Services.RemoteConfig.FBASE_CUSTOM_DATA, c.customData);
        w.WriteEndObject();
    }

    /// <summary>The install's anonymous id is never printed: an opened address (the feedback mail) shows a placeholder instead.</summary>
    private static string HideAnonymousId(GameApp app, string address)
    {
        string id = app.Scene.GetService<Cubelore.Services.AnonymousId>()?.UserId ?? "";
        // The empty check is needed because Replace throws on an empty search string. With the id
        // "a1b2", "id=a1b2" becomes "id=ANONYMOUS_ID"; the match is case-sensitive.
        return id.Length == 0 ? address : address.Replace(id, "ANONYMOUS_ID", StringComparison.Ordinal);
    }
}
