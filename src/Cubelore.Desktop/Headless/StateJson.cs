using System.Text;
using System.Text.Json;
using Cubelore.Desktop.Ads;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Screens;

namespace Cubelore.Desktop.Headless;

/// <summary>Writes the runner's one-line JSON picture of the game.</summary>
public static class StateJson
{
    /// <summary>The full-screen ad showing (null when none), whether a banner is on screen, what the ads facade answers and the ad-break clock.</summary>
    private static void WriteAds(Utf8JsonWriter w, GameApp app, StateManager? screens)
    {
        var ads = Cubelore.Ads.AdsManager.I(app.Scene);
        var network = app.Scene.GetService<HouseAdNetwork>();
        var screen = network?.Screen();
        if (screen is { FullScreen: true } shown)
        {
            w.WriteStartObject("ad");
            w.WriteString("type", shown.Kind == HouseAdKind.Interstitial ? "Interstitial" : "RewardedVideo");
            w.WriteString("placement", shown.Placement);
            w.WriteNumber("seconds", Math.Round(shown.SecondsShown, 3));
            w.WriteEndObject();
        }
        else w.WriteNull("ad");
        w.WriteBoolean("banner", screen?.BannerOnScreen ?? false);
        w.WriteBoolean("rewardAvailable", ads.IsRewardAvailable());
        w.WriteBoolean("interstitialReady", ads.IsInterstitialAvailabie());
        w.WriteNumber("adBreakTimer", Math.Round(screens?.durationFromAdBreak ?? 0f, 3));
    }

    public static string Write(GameApp app, IReadOnlyList<string> sounds)
    {
        var gm = GameManager.Instance(app.Scene)!;
        var shooter = ShootManager.Instance(app.Scene)!;
        var data = app.Scene.Service<GameData>();
        var screens = StateManager.Instance(app.Scene);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("state", gm.GameState.ToString());
            w.WriteNumber("score", gm.Score());
            w.WriteString("scoreText", gm.ScoreText);
            w.WriteString("bestText", gm.BestText);
            w.WriteNumber("highestIndex", gm.HighestIndex);
            w.WriteNumber("preview", gm.PreviewBlock?.Index ?? shooter.CurrentIndex);
            w.WriteNumber("next", shooter.NextIndex);
            w.WriteNumber("botLimit", shooter.BotLimit);
            w.WriteStartArray("blocks");
            for (int c = 0; c < GameManager.Columns; c++)
                for (int r = 0; r < GameManager.Rows; r++)
                {
                    var b = gm.BlockAt(c, r);
                    if (b == null) continue;
                    w.WriteStartObject();
                    w.WriteNumber("col", c);
                    w.WriteNumber("row", r);
                    w.WriteNumber("index", b.Index);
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
            if (screens != null)
                foreach (var p in screens.ShowingPopups) w.WriteStringValue(p.Node.Name);
            w.WriteEndArray();
            w.WriteNumber("diamonds", data.GetDiamond());
            w.WriteNumber("bestScore", data.GetHighScore());
            w.WriteNumber("reviveCount", gm.ReviveCount);
            w.WriteBoolean("isPause", gm.isPause);
            w.WriteNumber("holderY", gm.blockHolder.Position.Y);
            w.WriteBoolean("alert", app.Scene.FindComponentIncludingInactive<AlertSignController>()?.isAlert ?? false);
            w.WriteNumber("hammerCount", gm.hammerCount);
            w.WriteNumber("spannerCount", gm.spannerCount);
            w.WriteNumber("freeHammer", data.GetFreeHammer());
            w.WriteNumber("freeSpanner", data.GetFreeSpanner());
            w.WriteNumber("piggyBank", app.Scene.GetService<Cubelore.Engine.IPreferenceStore>()?.GetInt("PiggyBankProgress") ?? 0);
            w.WriteNumber("diamondSpawnCounter", gm.DiamondSpawnCounter);
            w.WriteBoolean("hasDiamondOnboard", gm.hasDiamondOnboard);
            w.WriteStartArray("opened");
            if (app.Scene.GetService<Cubelore.Engine.IUrlOpener>() is Cubelore.Services.RecordingUrlOpener opener)
                foreach (var address in opener.TakeOpened()) w.WriteStringValue(address);
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in app.Scene.Service<Cubelore.Services.TrackingManager>().TakeRecent())
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteStartObject("params");
                foreach (var (key, value) in e.Parameters)
                {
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
            WriteAds(w, app, screens);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
