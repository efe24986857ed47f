using System.Text.Json;
using Cubelore.Tests.Desktop;

namespace Cubelore.Tests.Ads;

/// <summary>What counts as a return to the app on the desktop, and how often a return brings an ad.</summary>
public sealed class ReturnAdRunnerTests : IDisposable
{
    private readonly RunnerScript _runner = new();

    public void Dispose() => _runner.Dispose();

    private const string AltTabThrice = "focus lost\nfocus gained\nwait 1\nfocus lost\nfocus gained\nwait 1\nfocus lost\nfocus gained\nwait 1\n";

    [Fact]
    public void Only_a_restore_is_a_return_and_return_ads_keep_the_interstitial_cooldown()
    {
        // on home an interstitial is ready and the ad-break clock is past the interstitial cooldown
        var (states, _) = _runner.States("wait 40\n" + AltTabThrice + "state\npref session\n"
            + "background\nforeground\nwait 1\nstate\nad close\nwait 15\n"
            + "background\nforeground\nbackground\nforeground\nwait 1\nstate\npref session\n");

        // giving the window the focus back is no visit and brings no ad
        Assert.Equal(JsonValueKind.Null, states[0].GetProperty("ad").ValueKind);
        Assert.True(states[0].GetProperty("interstitialReady").GetBoolean());
        Assert.Equal(JsonValueKind.Null, states[1].ValueKind);
        // a restore is a visit, and brings the return ad
        Assert.Equal("splashAd", states[2].GetProperty("ad").GetProperty("placement").GetString());
        // two more restores: the second is a visit, but within the cooldown of the last ad there is none
        Assert.True(states[3].GetProperty("interstitialReady").GetBoolean());
        Assert.Equal(JsonValueKind.Null, states[3].GetProperty("ad").ValueKind);
        Assert.Equal(2, states[4].GetInt32());
    }
}
