namespace Cubelore.Play;

/// <summary>What the play controller asks of the in-game screen, the top bar and the screen manager.</summary>
public interface IPlayScreens
{
    void ShowTapToPlay();
    void ShowStartFrom();
    /// <summary>Tutorial look: the top bar and the in-game screen hide their buttons and the tap-to-play overlay.</summary>
    void StartTutorial();
    /// <summary>The tutorial is over: the buttons come back.</summary>
    void FinishTutorial();
    void EnableShield();
    void UpdateAlert(bool isAlert);
    void AlertPrepareToEnd();
    /// <summary>Stops the top bar's running animation sequence.</summary>
    void StopBarSequence();
}
