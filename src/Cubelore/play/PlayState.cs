/*
 * Defines the modes and states that steer a game, and the coordinates of a board cell.
 */
namespace Cubelore.Play;

/// <summary>
/// Stored as a number: start-up reads 0 as Classic and anything else as Time.
/// </summary>
public enum GameMode { Classic = 0, Time = 1 }

/// <summary>The play controller's states.</summary>
public enum PlayState
{
    None = 0,
    TouchToPlay = 1,
    Playing = 2,
    PrepareToEnd = 3,
    End = 4,
    PrepareToRemove = 5,
    Remove = 6,
    UseBoosterRemove = 7,
    UseBoosterRemove01 = 8,
    UseBoosterSwap = 9,
    UseBoosterSwap01 = 10,
    UseBoosterSwap02 = 11,
    UseBoosterDouble = 12,
    UseBoosterDouble01 = 13,
    /// <summary>
    /// SetState matches the tutorial steps as one numeric range, so they must stay consecutive.
    /// </summary>
    TutorialStep00 = 14,
    TutorialStep01 = 15,
    TutorialStep02 = 16,
    TutorialStep03 = 17,
    TutorialStep04 = 18,
}

/// <summary>A board cell: column 0–4 from the left, row 0–19 from the top.</summary>
public readonly record struct BoardPoint(int Col, int Row)
{
    public static readonly BoardPoint None = new(-1, -1);
    /// <summary>
    /// Only the column decides, so (-1, 5) counts as none too.
    /// </summary>
    public bool IsNone => Col < 0;
}
