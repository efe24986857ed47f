namespace Cubelore.Screens;

/// <summary>
/// Which popup follows which when the player steps back: the continue offer leads on to the end
/// screen and the end screen to home; from any other popup a step back only closes it.
/// </summary>
public static class PopupFlow
{
    /// <summary>The popup that opens after a step back from <paramref name="closed"/>, or null when none does.</summary>
    public static string? AfterBack(string closed) => closed switch
    {
        "Continue" => "End",
        "End" => "Home",
        _ => null,
    };
}
