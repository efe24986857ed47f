namespace Cubelore.Screens;

/// <summary>What the in-game screen's overlays show.</summary>
public enum StateGameState
{
    None = 0,
    StartFrom = 1,
    TapToPLay = 2,
    Play = 3,
}
