namespace Cubelore.Play;

/// <summary>What the boosters ask of the screens: the hint, the buttons, payment and the shop.</summary>
public interface IBoosterScreens
{
    /// <summary>True while the in-game screen is the current full screen.</summary>
    bool IsGameScreenCurrent { get; }
    void OnStartUsingHammer();
    void OnStartUsingSpanner();
    void ShowBoosterInfo();
    /// <summary>Both booster buttons back and the hint away.</summary>
    void EndBoosterLook();
    /// <summary>Pays a booster use from the wallet.</summary>
    void Pay(int price);
    /// <summary>No ad break right after a booster; pending popup requests are dropped.</summary>
    void AfterUseBooster();
    void OpenShop();
}
