using Cubelore.Play;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>The screens' side of the boosters: the in-game screen's buttons and hint, the payment from the wallet, the manager's shop and ad-break pause.</summary>
internal sealed class BoosterScreens : IBoosterScreens
{
    private readonly ScreenStack _manager;
    private readonly GameScreen _game;
    private readonly Wallet _wallet;

    public BoosterScreens(ScreenStack manager, GameScreen game, Wallet wallet)
    {
        _manager = manager;
        _game = game;
        _wallet = wallet;
    }

    public bool IsGameScreenCurrent => _manager.CurrentStateName() == ScreenStack.DefaultScreenName;
    public void OnStartUsingHammer() => _game.BoosterHint.OnStartUsingHammer();
    public void OnStartUsingSpanner() => _game.BoosterHint.OnStartUsingSpanner();
    public void ShowBoosterInfo() => _game.BoosterHint.ShowBoosterInfo();

    public void EndBoosterLook()
    {
        _game.BoosterHint.OnCancelBooster();
        _game.BoosterHint.HideBoosterInfo();
    }

    public void Pay(int price) => _wallet.TrySpend(price);
    public void AfterUseBooster() => _manager.AfterUseBooster();
    public void OpenShop() => _manager.LoadPopup("ShopDiamond");
}
