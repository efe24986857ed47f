using Cubelore.Play;

namespace Cubelore.Screens;

/// <summary>What the play controller asks of the screens, passed on to the in-game screen, the top bar, the manager and the danger sign.</summary>
internal sealed class PlayScreens : IPlayScreens
{
    private readonly ScreenStack _manager;
    private readonly GameScreen _game;
    private readonly GameBarController _bar;
    private readonly AlertSignController _alert;
    private readonly Ads.AdsManager _ads;

    public PlayScreens(ScreenStack manager, GameScreen game, GameBarController bar, AlertSignController alert, Ads.AdsManager ads)
    {
        _ads = ads;
        _manager = manager;
        _game = game;
        _bar = bar;
        _alert = alert;
    }

    public void ShowTapToPlay() => _game.ShowTapToPlay();
    public void ShowStartFrom() => _game.ShowStartFrom();

    public void StartTutorial()
    {
        _bar.StartTutorial();
        _game.OnTutorial();
        _game.HideTapToPlay();
        // the first launch's guided shots have the whole screen: the banner waits until they are done
        _ads.HideBanner();
    }

    public void FinishTutorial()
    {
        _bar.FinishTutorial();
        _game.OnFinishTutorial();
        _ads.ShowBanner();
    }

    public void EnableShield() => _manager.EnableShield();
    public void UpdateAlert(bool isAlert) => _alert.UpdateState(isAlert);
    public void AlertPrepareToEnd() => _alert.DoAnimPrepareToEnd();
    public void StopBarSequence() => _bar.Counter.StopSequence();
}
