namespace Cubelore.Screens;

/// <summary>What the in-game screen's overlays show.</summary>
public enum GameOverlay
{
    None = 0,
    StartFrom = 1,
    TapToPlay = 2,
    Play = 3,
}
