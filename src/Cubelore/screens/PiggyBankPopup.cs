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
    public Node? PiggyFull;
    public Node? PiggyNotFull;
    public UiText? TextProgress;
    public UiImage? ImageProgress;
    public Node? FullPart;
    public Node? NotFullPart;
    public UiText? TextCountDown;
    public Node? ButtonClose;
    /// <summary>The claim button and the countdown, shown while the window runs.</summary>
    public Node? ClaimPart;
    /// <summary>Shown in place of the claim once the window is over.</summary>
    public Node? WindowOverPart;
    /// <summary>When the ready window ends.</summary>
    public DateTime TimeNextEvent;
    public bool IsIn;

    private long _shownSeconds = long.MinValue;

    public override void OnEnter(bool isAnim)
    {
        ButtonClose?.SetActive(true);
        int amount = Piggy.Amount;
        bool full = amount == PiggyBank.Capacity;
        bool ready = amount >= PiggyBank.ReadyAmount;
        PiggyFull?.SetActive(full);
        PiggyNotFull?.SetActive(!full);
        FullPart?.SetActive(ready);
        NotFullPart?.SetActive(!ready);
        if (TextProgress != null) TextProgress.Text = amount.ToString(CultureInfo.InvariantCulture);
        if (ImageProgress != null) ImageProgress.FillAmount = amount / (float)PiggyBank.Capacity;
        base.OnEnter(isAnim);
        TimeNextEvent = Piggy.WindowEnd;
        IsIn = true;
        _shownSeconds = long.MinValue;
        ShowClaim(Piggy.CanClaim);
        Update();
    }

    private void ShowClaim(bool canClaim)
    {
        ClaimPart?.SetActive(canClaim);
        WindowOverPart?.SetActive(!canClaim);
    }

    /// <summary>The claim button: the diamonds go into the wallet and the popup closes over the counter's count.</summary>
    public void OnClaimClicked()
    {
        if (Piggy.Claim() == 0) return;
        Scene.Service<ScreenStack>().ExitPopUp();
    }

    /// <summary>Closing after the window is over empties the piggy bank.</summary>
    public override void OnExit(bool isAnim)
    {
        ButtonClose?.SetActive(false);
        base.OnExit(isAnim);
        if (Piggy.EmptyIfWindowOver())
        {
            // the manager refreshed the buttons before this exit; they must not keep showing the old amount
            Scene.Service<ScreenStack>().UpdateButtonPiggyBanks();
        }
    }

    private PiggyBank Piggy => Scene.Service<PiggyBank>();

    private TimeSpan TimeLeft() => Piggy.Until(TimeNextEvent);

    public void Update()
    {
        if (!Canvas.Enabled || !IsIn || TextCountDown == null || !Piggy.IsReady) return;
        var left = TimeLeft();
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        // the text changes once a second
        long seconds = left.Ticks / TimeSpan.TicksPerSecond;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        TextCountDown.Text = string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", left.Days, left.Hours, left.Minutes, left.Seconds);
        if (seconds == 0) ShowClaim(false);
    }
}
