using Cubelore.Play;

namespace Cubelore.Screens;

/// <summary>The screens' side of the boosters: the in-game screen's buttons and hint, the top bar's payment, the manager's shop and ad-break pause.</summary>
internal sealed class BoosterScreens : IBoosterScreens
{
    private readonly StateManager _manager;
    private readonly StateGame _game;
    private readonly GameBarController _bar;

    public BoosterScreens(StateManager manager, StateGame game, GameBarController bar)
    {
        _manager = manager;
        _game = game;
        _bar = bar;
    }

    public bool IsGameScreenCurrent => _manager.CurrentStateName() == StateManager.DefaultGameStateName;
    public void OnStartUsingHammer() => _game.OnStartUsingHammer();
    public void OnStartUsingSpanner() => _game.OnStartUsingSpanner();
    public void ShowBoosterInfo() => _game.ShowBoosterInfo();

    public void EndBoosterLook()
    {
        _game.OnCancelBooster();
        _game.HideBoosterInfo();
    }

    public void Pay(int price) => _bar.DecreaseDiamond(price);
    public void AfterUseBooster() => _manager.AfterUseBooster();
    public void OpenShop() => _manager.LoadPopup("ShopDiamond");
}
