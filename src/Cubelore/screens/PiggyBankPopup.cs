using System.Globalization;
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// The piggy-bank popup "PiggyBank": the amount with a bar and the filling or ready part. While a ready
/// piggy bank's five-day window runs, the ready part offers the claim and counts the time left; once the
/// window is over it says so instead, and closing the popup empties the piggy bank.
/// </summary>
public sealed class PiggyBankPopup : Screen, IUpdate
{
    private readonly ScreenStack _manager;
    private readonly PiggyBank _piggy;
    private ViewsSlot<PiggyBankViews> _views;
    private long _shownSeconds = long.MinValue;

    public PiggyBankPopup(ScreenStack manager, PiggyBank piggy)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(piggy);
        (_manager, _piggy) = (manager, piggy);
    }

    /// <summary>When the ready window ends, read at each opening.</summary>
    public DateTime TimeNextEvent { get; private set; }
    /// <summary>The popup has been opened at least once, so the countdown has a window to count to.</summary>
    public bool IsIn { get; private set; }

    /// <summary>What the popup shows, built once by its builder.</summary>
    public PiggyBankViews Views => _views.Get("The piggy-bank popup");

    /// <summary>Takes the popup's views; called once, by the builder.</summary>
    public void Attach(PiggyBankViews views) => _views.Set(views, "The piggy-bank popup");

    public override void OnEnter(bool isAnim)
    {
        var views = Views;
        views.CloseButton.SetActive(true);
        int amount = Piggy.Amount;
        bool full = amount == PiggyBank.Capacity;
        bool ready = amount >= PiggyBank.ReadyAmount;
        views.FullPicture.SetActive(full);
        views.FillingPicture.SetActive(!full);
        views.ReadyPart.SetActive(ready);
        views.FillingPart.SetActive(!ready);
        views.AmountText.Text = amount.ToString(CultureInfo.InvariantCulture);
        views.AmountBar.FillAmount = amount / (float)PiggyBank.Capacity;
        base.OnEnter(isAnim);
        TimeNextEvent = Piggy.WindowEnd;
        IsIn = true;
        _shownSeconds = long.MinValue;
        ShowClaim(Piggy.CanClaim);
        Update();
    }

    private void ShowClaim(bool canClaim)
    {
        Views.ClaimPart.SetActive(canClaim);
        Views.WindowOverPart.SetActive(!canClaim);
    }

    /// <summary>The claim button: the diamonds go into the wallet and the popup closes over the counter's count.</summary>
    public void OnClaimClicked()
    {
        if (Piggy.Claim() == 0) return;
        _manager.ExitPopUp();
    }

    /// <summary>Closing after the window is over empties the piggy bank.</summary>
    public override void OnExit(bool isAnim)
    {
        Views.CloseButton.SetActive(false);
        base.OnExit(isAnim);
        if (Piggy.EmptyIfWindowOver())
        {
            // the manager refreshed the buttons before this exit; they must not keep showing the old amount
            _manager.UpdateButtonPiggyBanks();
        }
    }

    private PiggyBank Piggy => _piggy;

    private TimeSpan TimeLeft() => Piggy.Until(TimeNextEvent);

    public void Update()
    {
        if (!Canvas.Enabled || !IsIn || !Piggy.IsReady) return;
        var left = TimeLeft();
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        // the text changes once a second
        long seconds = left.Ticks / TimeSpan.TicksPerSecond;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        Views.CountdownText.Text = string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", left.Days, left.Hours, left.Minutes, left.Seconds);
        if (seconds == 0) ShowClaim(false);
    }
}

/// <summary>What the piggy-bank popup shows, built once by its builder.</summary>
public sealed class PiggyBankViews
{
    /// <summary>The picture of a full piggy bank and the one of a piggy bank still filling.</summary>
    public required Node FullPicture { get; init; }
    public required Node FillingPicture { get; init; }
    /// <summary>The amount and its bar.</summary>
    public required UiText AmountText { get; init; }
    public required UiImage AmountBar { get; init; }
    /// <summary>The part shown once the piggy bank is ready, and the one shown while it fills.</summary>
    public required Node ReadyPart { get; init; }
    public required Node FillingPart { get; init; }
    public required UiText CountdownText { get; init; }
    /// <summary>The close control, shown only while the popup is open.</summary>
    public required Node CloseButton { get; init; }
    /// <summary>The claim button and the countdown, shown while the window runs.</summary>
    public required Node ClaimPart { get; init; }
    /// <summary>Shown in place of the claim once the window is over.</summary>
    public required Node WindowOverPart { get; init; }
}
