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

    public UiText? Progress;
    public Node? CanNotBuy;
    public Node? CanBuy;
    public Node? Full;
    public UiImage? CanBuyGlow;
    public UiImage? FullGlow;
    public Sequence? MySequence;

    private int _shownAmount = int.MinValue;
    private ScreenStack? _listening;
    private readonly Action _refresh;

    public ButtonPiggyBank() => _refresh = UpdateProgress;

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
        MySequence?.Kill();
    }

    /// <summary>The amount text and the look of the current amount; a look already showing keeps its glow running.</summary>
    public void UpdateProgress()
    {
        int amount = Scene.Service<PiggyBank>().Amount;
        SetProgressText(amount);
        bool ready = amount >= PiggyBank.ReadyAmount;
        bool full = amount == PiggyBank.Capacity;
        if (ready && full)
        {
            if (Full is { ActiveSelf: true }) return;
            StartGlow(FullGlow);
            ShowOnly(Full);
        }
        else if (ready)
        {
            if (CanBuy is { ActiveSelf: true }) return;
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
        if (amount == _shownAmount || Progress == null) return;
        _shownAmount = amount;
        Progress.Text = PiggyBank.ProgressText(amount);
    }

    /// <summary>True while the glow of the ready or full look runs.</summary>
    public bool IsGlowing => MySequence is { IsActive: true };

    private void ShowOnly(Node? look)
    {
        CanNotBuy?.SetActive(ReferenceEquals(look, CanNotBuy));
        CanBuy?.SetActive(ReferenceEquals(look, CanBuy));
        Full?.SetActive(ReferenceEquals(look, Full));
    }

    /// <summary>Forever, on real time: up to 0.15 over 1 s, down to 0 over 0.5 s, a 1.5 s rest.</summary>
    private void StartGlow(UiImage? glow)
    {
        StopGlow();
        if (glow == null) return;
        glow.Alpha = 0f;
        var s = Scene.Tweens.Sequence();
        s.Append(glow.DoFade(GlowAlpha, 1f));
        s.Append(glow.DoFade(0f, 0.5f));
        s.AppendInterval(1.5f);
        s.SetLoops(-1).SetUpdate(true);
        MySequence = s;
    }

    private void StopGlow()
    {
        MySequence?.Kill();
        MySequence = null;
    }
}
