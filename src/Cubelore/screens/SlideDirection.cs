namespace Cubelore.Screens;

/// <summary>The side a panel slides in from or out to.</summary>
public enum SlideDirection
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
