/*
 * Passes each booster call on to the part of the screens that carries it out: the hint for the
 * buttons and panel, the wallet for the price, the timers for the pause after a use, and the
 * screen stack for the shop.
 */
using Cubelore.Play;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>The screens' side of the boosters: the boosters' buttons and hint, the payment from the wallet, the manager's shop and ad-break pause.</summary>
internal sealed class BoosterScreens : IBoosterScreens
{
    private readonly ScreenStack _manager;
    private readonly BoosterHint _hint;
    private readonly Wallet _wallet;
    private readonly PromptTimers _timers;

    public BoosterScreens(ScreenStack manager, BoosterHint hint, Wallet wallet, PromptTimers timers)
    {
        _timers = timers;
        _manager = manager;
        _hint = hint;
        _wallet = wallet;
    }

    public bool IsGameScreenCurrent => _manager.CurrentStateName() == ScreenStack.DefaultScreenName;
    public void OnStartUsingHammer() => _hint.OnStartUsingHammer();
    public void OnStartUsingSpanner() => _hint.OnStartUsingSpanner();
    public void ShowBoosterInfo() => _hint.ShowBoosterInfo();

    /// <summary>
    /// The first call brings both booster buttons back; the second uncovers the score and slides
    /// the panel out, or returns early when the panel is already inactive.
    /// </summary>
    public void EndBoosterLook()
    {
        _hint.OnCancelBooster();
        _hint.HideBoosterInfo();
    }

    public void Pay(int price) => _wallet.TrySpend(price);
    public void AfterUseBooster() => _timers.AfterUseBooster();
    public void OpenShop() => _manager.LoadPopup("ShopDiamond");
}
