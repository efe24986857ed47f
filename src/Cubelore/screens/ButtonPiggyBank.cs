using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// A piggy-bank button (on home, in game and on the end screen): it shows the amount as "N/2000" and
/// one of three looks, filling, ready or full; the ready and full looks glow softly. The screen
/// manager refreshes every one of them when a popup opens or closes.
/// </summary>
public sealed class ButtonPiggyBank : Component
{
    public const float GlowAlpha = 0.15f;

    /// <summary>The "N/2000" text.</summary>
    public required UiText Progress { get; init; }
    /// <summary>The three looks (filling, ready, full); only the current one shows.</summary>
    public required Node CanNotBuy { get; init; }
    public required Node CanBuy { get; init; }
    public required Node Full { get; init; }
    /// <summary>The soft glows of the ready and full looks.</summary>
    public required UiImage CanBuyGlow { get; init; }
    public required UiImage FullGlow { get; init; }

    private Sequence? _glow;
    private int _shownAmount = int.MinValue;
    private ScreenStack? _listening;
    private readonly Action _refresh;
    private readonly PiggyBank _piggy;

    public ButtonPiggyBank(PiggyBank piggy)
    {
        ArgumentNullException.ThrowIfNull(piggy);
        _piggy = piggy;
        _refresh = UpdateProgress;
    }

    /// <summary>Refreshes whenever the manager refreshes its piggy-bank buttons (once per manager).</summary>
    public void Listen(ScreenStack manager)
    {
        if (ReferenceEquals(_listening, manager)) return;
        if (_listening != null) _listening.ButtonPiggyBanksRefresh -= _refresh;
        _listening = manager;
        manager.ButtonPiggyBanksRefresh += _refresh;
    }

    protected override void OnDestroy()
    {
        if (_listening != null) _listening.ButtonPiggyBanksRefresh -= _refresh;
        _listening = null;
        _glow?.Kill();
    }

    /// <summary>The amount text and the look of the current amount; a look already showing keeps its glow running.</summary>
    public void UpdateProgress()
    {
        int amount = _piggy.Amount;
        SetProgressText(amount);
        bool ready = amount >= PiggyBank.ReadyAmount;
        bool full = amount == PiggyBank.Capacity;
        if (ready && full)
        {
            if (Full.ActiveSelf) return;
            StartGlow(FullGlow);
            ShowOnly(Full);
        }
        else if (ready)
        {
            if (CanBuy.ActiveSelf) return;
            StartGlow(CanBuyGlow);
            ShowOnly(CanBuy);
        }
        else
        {
            StopGlow();
            ShowOnly(CanNotBuy);
        }
    }

    /// <summary>Writes "amount/2000" (only when it differs from what is shown).</summary>
    public void SetProgressText(int amount)
    {
        if (amount == _shownAmount) return;
        _shownAmount = amount;
        Progress.Text = PiggyBank.ProgressText(amount);
    }

    /// <summary>The glow of the ready or full look while it runs.</summary>
    internal Sequence? Glow => _glow;

    /// <summary>True while the glow of the ready or full look runs.</summary>
    public bool IsGlowing => _glow is { IsActive: true };

    private void ShowOnly(Node look)
    {
        CanNotBuy.SetActive(ReferenceEquals(look, CanNotBuy));
        CanBuy.SetActive(ReferenceEquals(look, CanBuy));
        Full.SetActive(ReferenceEquals(look, Full));
    }

    /// <summary>Forever, on real time: up to 0.15 over 1 s, down to 0 over 0.5 s, a 1.5 s rest.</summary>
    private void StartGlow(UiImage glow)
    {
        StopGlow();
        glow.Alpha = 0f;
        var s = Scene.Tweens.Sequence();
        s.Append(glow.DoFade(GlowAlpha, 1f));
        s.Append(glow.DoFade(0f, 0.5f));
        s.AppendInterval(1.5f);
        s.SetLoops(-1).SetUpdate(true);
        _glow = s;
    }

    private void StopGlow()
    {
        _glow?.Kill();
        _glow = null;
    }
}
